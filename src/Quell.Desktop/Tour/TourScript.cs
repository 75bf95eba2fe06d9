/*
 * Builds the ordered list of steps that `TourPlayer` plays, choosing them from the media types in
 * the book's catalogue. Each step is a closure called once a frame with a count `n` that starts at
 * 0, so `n == 0` marks its one-time action and later calls poll for the outcome. Steps share the
 * live scene and the viewer's mode, so order matters: the snapshot and the return to scanning both
 * depend on the focus step before them.
 */
using System.Numerics;
using Quell.Desktop.Host;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Desktop.Tour;

/// <summary>
/// The tour of a book, step by step: the bare desk, a page with a model found and the model placed on it, the
/// model taken into focus with a tap (when the viewer has a focus mode), a snapshot, and a video page's
/// preview. Add a step by adding a line to <see cref="For"/>.
/// </summary>
public static class TourScript
{
    public static IReadOnlyList<TourStep> For(BookLocation book, Vector2 screen)
    {
        var entries = CatalogueReader.ReadFile(Path.Combine(book.Folder, book.Name + ".json"));
        // Null when no entry has this type or the first match has no `TrackImg`; either way the
        // steps for that page are left out.
        string? modelPage = entries.FirstOrDefault(e => e.mediaType == nameof(MediaType.model))?.TrackImg;
        string? videoPage = entries.FirstOrDefault(e => e.mediaType == nameof(MediaType.video))?.TrackImg;
        var centre = screen / 2;
        var steps = new List<TourStep>
        {
            new("the desk before any page is in view", (c, n) =>
            {
                if (n == 0) c.Desk.LookAway();
                if (n == 10) c.Shot("01-desk");
                return n >= 10;
            }),
        };
        if (modelPage is not null)
        {
            steps.Add(new($"page {modelPage} found and its model placed", (c, n) =>
            {
                if (n == 0) c.Desk.LookAt(modelPage, InputScript.DefaultHeightMm);
                // Both conditions must hold, so content that is already there still gets 20 frames
                // before the picture; after 240 frames without it the player skips the step.
                if (!HasContent(modelPage) || n < 20) return false;
                c.Shot("02-model-placed");
                return true;
            }, 240, "no model appeared on the page"));
            steps.Add(new("the model tapped into focus mode", (c, n) =>
            {
                // Press and release fall in different frames, so the button is held across a frame
                // boundary.
                if (n == 0) Press(c, centre);
                if (n == 1) Release(c);
                if (StateManager.getInstance().getMode() != ARStatus.focus || n < 30) return false;
                c.Shot("03-focus");
                return true;
            }, 90, "this viewer has no focus mode yet"));
            steps.Add(new("a snapshot of the model in focus", (c, n) =>
            {
                // Returning true ends the step without listing it as skipped, since the focus step
                // has already timed out and been reported.
                if (StateManager.getInstance().getMode() != ARStatus.focus) return true;
                if (n == 0 && SceneObject.Find("SnapshootBtn") is { } button && button.GetComponent<Quell.Engine.Interface.Button>() is { } click) click.Click();
                if (c.Run.Host.LastSavedPicture is null) return false;
                // This picture bypasses `Shot`, which would have listed it, so it is added here.
                c.Pictures.Add(c.Run.Host.LastSavedPicture);
                return true;
            }, 90, "no snapshot reached the gallery"));
            steps.Add(new("back to scanning", (c, n) =>
            {
                if (n == 0 && StateManager.getInstance().getMode() == ARStatus.focus && SceneObject.Find("BackBtn")?.GetComponent<Quell.Engine.Interface.Button>() is { } back) back.Click();
                return n >= 10;
            }));
        }
        if (videoPage is not null)
        {
            steps.Add(new($"page {videoPage} with its video's preview", (c, n) =>
            {
                if (n == 0) c.Desk.LookAt(videoPage, InputScript.DefaultHeightMm);
                if (!HasContent(videoPage) || n < 20) return false;
                c.Shot("04-video-preview");
                return true;
            }, 240, "no preview appeared on the page"));
        }
        return steps;
    }

    /// <summary>
    /// The page's target is looked up by its image name; a missing target counts as empty.
    /// </summary>
    private static bool HasContent(string page) => SceneObject.Find(page) is { } target && target.Transform.ChildCount > 0;

    private static void Press(TourContext c, Vector2 at)
    {
        c.Run.Scene.Input.MousePosition = at;
        c.Run.Scene.Input.SetMouseButton(0, true);
    }

    private static void Release(TourContext c) => c.Run.Scene.Input.SetMouseButton(0, false);
}
