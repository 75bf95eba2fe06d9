using Quell.Engine.Files;

namespace Quell.Content;

/// <summary>
/// The files of one folder on disk and its subfolders. Names that could leave the folder are refused, and so
/// are symbolic links on the way to a file, which could point anywhere.
/// </summary>
public sealed class FolderFiles(string folder, long maxFileBytes = FolderFiles.DefaultMaxFileBytes) : IContentFiles
{
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    private readonly string root = Path.GetFullPath(folder);

    public string Origin => root;

    public bool Exists(string name) => TryPath(name, out var path, out _) && File.Exists(path);

    public byte[] Read(string name)
    {
        if (!TryPath(name, out var path, out var reason)) throw new ContentException($"{root}: \"{name}\": {reason}");
        try
        {
            // Only a regular file is opened (a named pipe would block the pack for good).
            return RegularFile.ReadAll(path, maxFileBytes);
        }
        catch (FileRefusedException refused)
        {
            throw new ContentException($"{path}: {refused.Reason}", refused);
        }
        catch (IOException error)
        {
            throw new ContentException($"{path}: {error.Message}", error);
        }
        catch (UnauthorizedAccessException error)
        {
            throw new ContentException($"{path}: {error.Message}", error);
        }
    }

    private bool TryPath(string name, out string path, out string reason)
    {
        path = "";
        if (!EntryName.TryNormalize(name, out var normalized, out reason)) return false;
        path = root;
        foreach (var segment in normalized.Split('/'))
        {
            path = Path.Combine(path, segment);
            var info = new FileInfo(path);
            if (info.Exists || Directory.Exists(path))
            {
                if (info.LinkTarget is not null || new DirectoryInfo(path).LinkTarget is not null)
                {
                    reason = "the name passes through a symbolic link";
                    return false;
                }
            }
        }
        return true;
    }
}
