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
}
