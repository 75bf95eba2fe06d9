using System.Diagnostics;

namespace Quell.Desktop.App;

/// <summary>Opens a file, folder or web page with the desktop's own program for it.</summary>
public interface ISystemOpener
{
    /// <summary>Starts the opening; the task ends with null when the desktop took it, or with the reason it did not.</summary>
    Task<string?> Open(string path);
}

/// <summary>
/// Opens things with xdg-open, started directly with the path as its one argument (no shell, so no character
/// of the path can change what runs). xdg-open exits once the program is started; an exit code other than 0
/// means no program could open it.
/// </summary>
public sealed class XdgOpener : ISystemOpener
{
    public const string Program = "xdg-open";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public Task<string?> Open(string path)
    {
        if (FindOnPath(Program) is not { } program) return Task.FromResult<string?>($"{Program} is not installed");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return Task.FromResult<string?>("there is no desktop session to open it in");
        return Task.Run<string?>(() =>
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(path);
            using var process = Process.Start(info);
            if (process is null) return $"{Program} did not start";
            process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // A program that stays open past our patience has taken the file.
            if (!process.WaitForExit(Patience)) return null;
            if (process.ExitCode == 0) return null;
            string said = errors.Wait(TimeSpan.FromSeconds(1)) ? errors.Result.Trim().Split('\n')[0] : "";
            return process.ExitCode == 3 || said.Length == 0 ? "no program to open it is installed" : said;
        });
    }

    public static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
