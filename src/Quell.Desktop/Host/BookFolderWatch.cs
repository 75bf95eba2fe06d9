using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// Looks every <see cref="IntervalSeconds"/> of game time whether the open book's folder and catalogue are still
/// where the viewer reads them. A folder renamed, moved or deleted while the book is open leaves the pages that
/// still need a bundle or picture empty; the reader is told once when it goes and once when it is back, instead
/// of finding only load errors in the log.
/// </summary>
public sealed class BookFolderWatch(BookLocation book, NoticeCenter notices) : IFrameSystem
{
    public const double IntervalSeconds = 0.5;

    private double nextLook;

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>True while the book's folder is gone.</summary>
    public bool Missing { get; private set; }

    public void Run(Scene scene)
    {
        if (scene.Clock.Time < nextLook) return;
        nextLook = scene.Clock.Time + IntervalSeconds;
        bool there = File.Exists(Path.Combine(book.Folder, book.Name + ".json"));
        if (there == !Missing) return;
        Missing = !there;
        if (Missing)
            notices.Problem($"The book's folder {book.Folder} is gone (moved, renamed or deleted).",
                "Pages already shown stay; the others show nothing until the folder is back where it was.");
        else
            notices.Post($"The book's folder {book.Folder} is back.");
    }
}
