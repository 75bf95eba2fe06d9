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
            if (TryWrite(path, png, out var problem)) EngineLog.Info("host: screenshot saved to " + path);
            else EngineLog.Error($"host: the screenshot {path} was not saved: {problem}");
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> (its folder made when missing) through a temporary
    /// file in the same folder, so that the file is there whole or not at all; false with <paramref name="problem"/>
    /// when it cannot be written, and no temporary file is left.
    /// </summary>
    public static bool TryWrite(string path, byte[] bytes, out string problem)
    {
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "-" + Guid.NewGuid().ToString("N") + ".part");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temporary, full, overwrite: true);
            temporary = null;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
