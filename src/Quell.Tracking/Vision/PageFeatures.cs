namespace Quell.Tracking.Vision;

/// <summary>
/// The image features of one page image at its working size: keypoint positions (pixels, top-left origin,
/// pixel centres on integers) and their binary descriptors, <see cref="DescriptorBytes"/> bytes each.
/// Plain managed arrays so they can be cached on disk and shared between threads.
/// </summary>
internal sealed class PageFeatures
{
    public const int DescriptorBytes = 32;

    public PageFeatures(int imageWidth, int imageHeight, float[] x, float[] y, float[] size, float[] angle, float[] response, int[] octave, byte[] descriptors)
    {
        if (x.Length != y.Length || x.Length != size.Length || x.Length != angle.Length || x.Length != response.Length
            || x.Length != octave.Length || descriptors.Length != x.Length * DescriptorBytes)
            throw new ArgumentException("feature arrays differ in length");
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        X = x;
        Y = y;
        Size = size;
        Angle = angle;
        Response = response;
        Octave = octave;
        Descriptors = descriptors;
    }

    public int ImageWidth { get; }
    public int ImageHeight { get; }
    public float[] X { get; }
    public float[] Y { get; }
    public float[] Size { get; }
    public float[] Angle { get; }
    public float[] Response { get; }
    public int[] Octave { get; }
    public byte[] Descriptors { get; }

    public int Count => X.Length;
}
