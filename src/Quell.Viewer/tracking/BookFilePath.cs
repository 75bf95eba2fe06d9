using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Guards the files a catalogue names. Paths are built by plain concatenation (book folder, "/", name), and a
/// name may hold subfolders; but a path that resolves outside the book folder (through "..", or a link that
/// points elsewhere) is refused with a log line, and its caller treats it as a missing file.
/// </summary>
public static class BookFilePath
{
    /// <summary>True when <paramref name="path"/> lies inside the book folder; otherwise logs why not and returns false.</summary>
    public static bool IsInsideBook(string path)
    {
        string? book = StateManager.getInstance().BookPath;
        if (IsInside(book, path)) return true;
        EngineLog.Error(Constant.TAG + " BookFilePath refused " + path + ": it resolves outside the book folder " + (book ?? "(none)"));
        return false;
    }

    /// <summary>True when <paramref name="path"/>, with "." and ".." resolved and links followed, lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string? folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || path.Contains('\0')) return false;
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        // Links inside the folder, the file's own or a subfolder's, may still lead out of it: resolve the whole
        // path link by link and check again.
        try
        {
            var realRoot = RealPath(root);
            var realFull = RealPath(full);
            // The bare folder itself (an empty name) counts as inside; reading it simply finds no file.
            return realRoot is not null && realFull is not null
                   && (realFull == realRoot || realFull.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private const int MaxLinks = 40;

    /// <summary>The absolute path with every link along it followed (null for a loop); parts that do not exist are kept as written.</summary>
    private static string? RealPath(string fullPath)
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
            string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
            pending.InsertRange(0, resolved.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
            current = Path.GetPathRoot(resolved) ?? "/";
        }
        return Path.TrimEndingDirectorySeparator(current);
    }
}
