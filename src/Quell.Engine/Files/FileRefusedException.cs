namespace Quell.Engine.Files;

/// <summary>A file that is not read: missing, not a regular file, or larger than its reader allows. The message names the path and why.</summary>
public sealed class FileRefusedException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string Path { get; } = path;

    /// <summary>Why the file is not read, without the path ("the file does not exist", …).</summary>
    public string Reason { get; } = reason;
}
