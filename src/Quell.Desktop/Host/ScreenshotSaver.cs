using Quell.Backend.Raylib.Rendering;
using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// Saves the window's picture of a frame to a PNG file once the frame has drawn (end of frame). The file is
/// written whole or not at all (a temporary file beside it, then renamed); one that cannot be written is said in
/// the log and the run goes on.
/// </summary>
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
            byte[] png;
            try
            {
                png = capture.Texture!.EncodeToPng();
            }
            finally
            {
                EngineObject.DestroyImmediate(capture.Texture);
            }
            if (WholeFile.TryWrite(path, png, out var problem)) EngineLog.Info("host: screenshot saved to " + path);
            else EngineLog.Error($"host: the screenshot {path} was not saved: {problem}");
        }
    }
}
