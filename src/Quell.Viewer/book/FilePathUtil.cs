namespace Vantor.Quell;

/// <summary>Turns absolute file paths into the file:// addresses the engine's URL loader reads.</summary>
public class FilePathUtil
{
    public FilePathUtil()
    {
    }

    /// <summary>"file://" + <paramref name="path"/> when the path starts with "/"; any other text unchanged.</summary>
    public static string addFilePathProtocol(string path)
        => path is not null && path.StartsWith('/') ? "file://" + path : path!;
}
