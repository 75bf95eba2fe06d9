using Quell.Engine;

namespace Quell.Desktop.Logging;

/// <summary>
/// Where the run's log goes. Every engine line, exactly as written, goes to the log file in the user's state
/// folder (quell.log; the previous run's file is kept as quell.log.1). The terminal gets the host's own short
/// lines ("quell: …"); with <c>verbose</c> it gets every engine line instead, colour tags rendered. A log file
/// that cannot be made costs one terminal line and nothing else.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "quell.log";

    private readonly FileLogSink? file;
    private readonly TerminalLogSink? terminal;
    private readonly bool verbose;

    private HostLog(bool verbose, string folder)
    {
        this.verbose = verbose;
        EngineLog.SetConsole(false);
        if (verbose)
        {
            terminal = new TerminalLogSink();
            EngineLog.AddSink(terminal);
        }
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            file = new FileLogSink(path);
            EngineLog.AddSink(file);
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"no log file: the folder {folder} cannot be written ({e.Message})");
        }
    }

    /// <summary>The log file, or null when it could not be made.</summary>
    public string? FilePath { get; }

    public bool Verbose => verbose;

    public static HostLog Start(bool verbose, string? folder = null) => new(verbose, folder ?? Settings.UserFolders.State);

    /// <summary>A host line: to the engine log as "host: …", and to the terminal as "quell: …" unless verbose (which shows the log line itself).</summary>
    public void Say(string line)
    {
        EngineLog.Info("host: " + line);
        if (!verbose) Console.Out.WriteLine("quell: " + line);
    }

    /// <summary>A host line about a failure: to the engine log at the error level, and to standard error.</summary>
    public void Warn(string line)
    {
        EngineLog.Error("host: " + line);
        if (!verbose) Console.Error.WriteLine("quell: " + line);
    }

    public void Dispose()
    {
        if (terminal is not null) EngineLog.RemoveSink(terminal);
        if (file is not null)
        {
            EngineLog.RemoveSink(file);
            file.Dispose();
        }
    }
}
