namespace Quell.Engine;

/// <summary>Decodes and encodes image files; supplied by a native backend at start-up.</summary>
public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes into RGBA8 pixels, top row first; null when the bytes are no image.</summary>
    DecodedImage? Decode(ReadOnlySpan<byte> encoded, int maxDimension);

    byte[] EncodeJpeg(int width, int height, ReadOnlySpan<byte> rgba, int quality);

    byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba);
}

public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>The process's image codec.</summary>
public static class ImageCodecs
{
    /// <summary>The largest width or height an image may have to be decoded (bounds memory for hostile files).</summary>
    public const int MaxDimension = 8192;

    private static IImageCodec? codec;

    public static bool IsAvailable => codec is not null;

    public static IImageCodec Current
    {
        get => codec ?? throw new InvalidOperationException("no image codec is registered (the imaging backend registers one at start-up)");
        set => codec = value;
    }
}
