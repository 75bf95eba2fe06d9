namespace Quell.Engine.Files;

/// <summary>
/// Whether a path stays inside a folder once "." and ".." are resolved and every link along it is followed:
/// a name that looks inside may still lead out through a link (the file's own or a subfolder's).
/// </summary>
public static class FolderPath
{
    /// <summary>The most links followed along one path; more counts as a loop.</summary>
    public const int MaxLinks = 40;

    /// <summary>True when <paramref name="path"/>, with "." and ".." resolved and links followed, lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string? folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || path.Contains('\0')) return false;
        string root, full, asWritten, folderAsWritten;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.GetFullPath(path);
            // The path as the file system will follow it: ".." after a link climbs from where the link leads,
            // so the physical walks start from the names as written, not from their lexically tidied forms
            // (the folder too: the files are read from where its name leads on disk).
            asWritten = AsWritten(path);
            folderAsWritten = AsWritten(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        try
        {
            var realRoot = RealPath(folderAsWritten);
            var realFull = RealPath(asWritten);
            // The bare folder itself (an empty name) counts as inside; reading it simply finds no file.
            return realRoot is not null && realFull is not null
                   && (realFull == realRoot || realFull.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string AsWritten(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);

    /// <summary>The absolute path with every link along it followed (null for a loop); parts that do not exist are kept as written.</summary>
    public static string? RealPath(string fullPath)
    {
        var pending = new List<string>(fullPath.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        string current = Path.GetPathRoot(fullPath) ?? "/";
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending[0];
            pending.RemoveAt(0);
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // A relative target is read from the link's own folder; its "." and ".." are resolved part by part.
            string resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            pending.InsertRange(0, resolved.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
            current = Path.GetPathRoot(resolved) ?? "/";
        }
        return Path.TrimEndingDirectorySeparator(current);
    }
}
