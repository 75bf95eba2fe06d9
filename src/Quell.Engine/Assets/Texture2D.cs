namespace Quell.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum WrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Base of the textures a material, image or camera can use.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;
}

/// <summary>
/// An RGBA8 image held in memory, rows stored top row first. <see cref="GetPixel"/> and <see cref="SetPixel"/>
/// count y from the bottom row, like screen positions.
/// </summary>
public sealed class Texture2D : Texture
{
    private int width;
    private int height;
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        pixels = rgba;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>RGBA8, top row first. Call <see cref="Apply"/> after changing it.</summary>
    public byte[] Pixels => pixels;

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        int i = Index(x, y);
        pixels[i] = color.R;
        pixels[i + 1] = color.G;
        pixels[i + 2] = color.B;
        pixels[i + 3] = color.A;
    }

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        width = newWidth;
        height = newHeight;
        pixels = rgba;
        MarkChanged();
    }

    /// <summary>Publishes pixel changes to backends.</summary>
    public void Apply() => MarkChanged();

    /// <summary>Replaces the content with a decoded PNG or JPEG; false (content unchanged) when the bytes are no image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        var decoded = ImageCodecs.Current.Decode(encoded, ImageCodecs.MaxDimension);
        if (decoded is null) return false;
        SetPixels(decoded.Rgba, decoded.Width, decoded.Height);
        return true;
    }

    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var decoded = ImageCodecs.Current.Decode(encoded, ImageCodecs.MaxDimension);
        return decoded is null ? null : new Texture2D(decoded.Width, decoded.Height, decoded.Rgba) { Name = name };
    }

    public byte[] EncodeToJpg(int quality = 75) => ImageCodecs.Current.EncodeJpeg(width, height, pixels, quality);

    public byte[] EncodeToPng() => ImageCodecs.Current.EncodePng(width, height, pixels);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        return ((height - 1 - y) * width + x) * 4;
    }

    protected override void OnReleased() => pixels = [];
}
