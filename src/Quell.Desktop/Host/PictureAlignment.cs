using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;

namespace Quell.Desktop.Host;

/// <summary>
/// Keeps the AR camera's projection in step with the camera picture as the window shows it. The renderer
/// scales the picture until it covers the view and cuts the overflow, so the camera's vertical field of view
/// and lens shift must describe the part of the picture that shows, not the whole picture. Runs in the poses
/// phase, after the tracking package has placed the pages.
/// </summary>
public sealed class PictureAlignment(TrackingSession session, string cameraName = "ARCamera") : IFrameSystem
{
    public FramePhase Phase => FramePhase.Poses;

    public void Run(Scene scene)
    {
        if (session.Intrinsics.Width > 0 && scene.Find(cameraName)?.GetComponent<Camera>() is { } camera) Apply(camera, session.Intrinsics);
    }

    /// <summary>Sets the field of view and lens shift of <paramref name="camera"/> for a picture of <paramref name="intrinsics"/> covering its view.</summary>
    public static void Apply(Camera camera, Intrinsics intrinsics)
    {
        var view = camera.PixelRect;
        if (intrinsics.Width <= 0 || view.Width <= 0 || view.Height <= 0) return;
        double pictureAspect = (double)intrinsics.Width / intrinsics.Height;
        double viewAspect = view.Width / view.Height;
        // The fraction of the picture's width and height that the view shows.
        double shownWidth = viewAspect > pictureAspect ? 1 : viewAspect / pictureAspect;
        double shownHeight = viewAspect > pictureAspect ? pictureAspect / viewAspect : 1;
        camera.FieldOfView = (float)(2 * Math.Atan(intrinsics.Height * shownHeight / 2 / intrinsics.Fy) * 180 / Math.PI);
        var (x, y) = intrinsics.PrincipalPointOffset;
        camera.LensShift = new System.Numerics.Vector2((float)(x / shownWidth), (float)(y / shownHeight));
    }
}
