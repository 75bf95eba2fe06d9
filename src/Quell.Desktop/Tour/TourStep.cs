using Quell.Desktop.Host;

namespace Quell.Desktop.Tour;

/// <summary>
/// One step of the tour: a caption for the terminal and the log, and what it does each frame until it is done.
/// <see cref="Run"/> is called once per frame with the frames spent on the step so far and returns true when the
/// step is over; a step that is not over after <see cref="MaxFrames"/> frames is skipped with its
/// <see cref="SkipReason"/>.
/// </summary>
public sealed record TourStep(string Caption, Func<TourContext, int, bool> Run, int MaxFrames = 90, string SkipReason = "it did not happen in time");

/// <summary>What a tour step can reach: the viewer's run, its desk camera, the screenshot taker and the tour's folder.</summary>
public sealed class TourContext(ViewerRun run, Action<string> screenshot, string folder)
{
    public ViewerRun Run { get; } = run;

    public DeskCamera Desk => Run.Desk ?? throw new InvalidOperationException("the tour needs the virtual camera");

    public string Folder { get; } = folder;

    public List<string> Pictures { get; } = new();

    /// <summary>Saves the window's picture of this frame as <paramref name="name"/>.png in the tour's folder.</summary>
    public void Shot(string name)
    {
        string path = Path.Combine(Folder, name + ".png");
        screenshot(path);
        Pictures.Add(path);
    }
}
