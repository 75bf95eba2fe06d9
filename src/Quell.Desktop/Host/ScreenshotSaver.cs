using Quell.Backend.Raylib.Rendering;
using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>Saves the window's picture of a frame to a PNG file once the frame has drawn (end of frame).</summary>
public sealed class ScreenshotSaver(RaylibRenderer renderer) : IFrameSystem
{
    private readonly List<(ScreenCapture Capture, string Path)> waiting = new();

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>Asks for the picture of the frame being run now.</summary>
    public void Request(string path) => waiting.Add((renderer.CaptureNextFrame(), path));

    public void Run(Scene scene)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var (capture, path) = waiting[i];
            if (!capture.IsDone) continue;
            waiting.RemoveAt(i);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, capture.Texture!.EncodeToPng());
            EngineObject.DestroyImmediate(capture.Texture);
            EngineLog.Info("host: screenshot saved to " + path);
        }
    }
}
