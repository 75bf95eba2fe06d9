using System.Collections;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// One snapshot run, a stepped routine over two frames: at the end of a frame every enabled camera renders
/// once more into a screen-sized render texture, the interface is drawn over it as the window shows it, and
/// the pixels are read back; in the next frame they are encoded as a JPEG of quality 50 and handed to the
/// save action (the device bridge's SaveImage, which sends them to the host's gallery).
/// </summary>
public sealed class Screenshot
{
    /// <summary>JPEG quality of snapshots, on the 0–100 scale.</summary>
    public const int JpegQuality = 50;

    private readonly Action<byte[]> save;

    public Screenshot(Action<byte[]> save) => this.save = save;

    public IEnumerator Run()
    {
        yield return new WaitForEndOfFrame();

        var screen = Scene.Current.Input.ScreenSize;
        int width = (int)screen.X, height = (int)screen.Y;
        var renderTexture = new RenderTexture(width, height, 24);
        var picture = new Texture2D(width, height) { Name = "Snapshot" };
        foreach (var camera in Camera.EnabledIn(Scene.Current))
        {
            camera.TargetTexture = renderTexture;
            camera.Render();
            camera.TargetTexture = null;
        }
        RenderBackend.Current?.RenderInterface(renderTexture);
        RenderTexture.Active = renderTexture;
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        var main = Camera.Main;
        if (main is not null) main.TargetTexture = null;
        RenderTexture.Active = null;
        EngineObject.Destroy(renderTexture);
        yield return null;

        byte[] bytes = picture.EncodeToJpg(JpegQuality);
        EngineObject.Destroy(picture);
        save(bytes);
    }
}
