using System.Diagnostics;

namespace Quell.Desktop.Tests.Support;

/// <summary>Runs the built desktop program as a child process with the test run's user folders, and keeps what it printed.</summary>
internal sealed record DesktopProcess(int ExitCode, string Output, string Errors)
{
    public static DesktopProcess Run(TimeSpan patience, params string[] arguments) => Run(null, patience, arguments);

    /// <summary>Runs the program with a window on <paramref name="display"/> (an X display such as ":5"); without one it has no display.</summary>
    public static DesktopProcess Run(string? display, TimeSpan patience, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Repository.DesktopProgram);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program ({string.Join(' ', arguments)}) did not end within {patience}");
        }
        return new DesktopProcess(process.ExitCode, output.Result, errors.Result);
    }
}
