using System.Diagnostics;

namespace Quell.Benchmarks.Startup;

/// <summary>
/// A project's Release build compiled ahead of time (ReadyToRun), published the way scripts/run.sh publishes the
/// desktop host, so that a benchmark measures the code a reader runs and not the just-in-time compiler.
/// </summary>
internal static class ReadyToRunCopy
{
    /// <summary>The publish folder of <paramref name="project"/> (relative to the repository root).</summary>
    public static string FolderOf(string root, string project) => Path.Combine(root, project, "bin", "Release", "net10.0", "linux-x64", "publish");

    /// <summary>Publishes <paramref name="project"/>; false, with one line on standard error, when that fails (offline, no compiler package).</summary>
    public static bool Publish(string root, string project)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var argument in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-nologo", "-v", "quiet" })
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        Console.Error.WriteLine($"the ReadyToRun copy of {project} could not be published (exit {process.ExitCode}): {output.Result.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))}");
        return false;
    }

    /// <summary>The repository root above the working folder or the program, or null.</summary>
    public static string? RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quell.slnx"))) return dir.FullName;
        return null;
    }
}
