using Quell.Engine;

namespace Quell.Imaging;

/// <summary>Installs the OpenCV image codec as the process's codec; safe to call any number of times.</summary>
public static class ImagingModule
{
    private static readonly object Gate = new();
    private static OpenCvImageCodec? codec;

    public static void Register()
    {
        lock (Gate)
        {
            codec ??= new OpenCvImageCodec();
            ImageCodecs.Current = codec;
        }
    }

    /// <summary>
    /// Registers the codec and loads OpenCV's native library now (tens of megabytes of code to map and
    /// relocate), so that the first picture decoded does not wait for it. For a worker at start-up.
    /// </summary>
    public static void Preload()
    {
        Register();
        _ = OpenCvSharp.Cv2.GetNumThreads();
    }
}
