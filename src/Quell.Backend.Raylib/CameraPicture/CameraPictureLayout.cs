using Quell.Engine;

namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>
/// How a picture fills a view without distortion: scaled until it covers the view, centred, the overflow cut
/// off. <see cref="Cover"/> gives the part of the picture that shows, in picture uv (0 to 1, origin bottom-left).
/// </summary>
public static class CameraPictureLayout
{
    public static Rect Cover(float pictureWidth, float pictureHeight, float viewWidth, float viewHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return new Rect(0, 0, 1, 1);
        float pictureAspect = pictureWidth / pictureHeight;
        float viewAspect = viewWidth / viewHeight;
        if (viewAspect > pictureAspect)
        {
            // The view is wider: full width shows, the top and bottom are cut.
            float visible = pictureAspect / viewAspect;
            return new Rect(0, (1 - visible) / 2, 1, visible);
        }
        float shown = viewAspect / pictureAspect;
        return new Rect((1 - shown) / 2, 0, shown, 1);
    }
}
