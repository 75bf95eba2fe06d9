using Quell.Engine;
using Quell.Engine.Files;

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
    public static bool IsInside(string? folder, string path) => FolderPath.IsInside(folder, path);
}
