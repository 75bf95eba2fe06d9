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
        // A link inside the folder may still lead out of it: follow it to the end and check again.
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                var realRoot = RealPath(root);
                if (target is null || !Path.GetFullPath(target.FullName).StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return true;
    }

    private static string RealPath(string folder)
    {
        var info = new DirectoryInfo(folder);
        var target = info.LinkTarget is null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(target?.FullName ?? folder));
    }
}
