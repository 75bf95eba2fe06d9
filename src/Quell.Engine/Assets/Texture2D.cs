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
    // Made on first use, so that a renderer's read-back can lend a buffer instead (see LendPixels).
    private byte[]? pixels;
    private Action<byte[]>? giveBack;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        pixels = rgba;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>RGBA8, top row first. Call <see cref="Apply"/> after changing it.</summary>
    public byte[] Pixels => pixels ??= new byte[width * height * 4];

    /// <summary>Whether the pixel buffer exists yet (it is made on first use).</summary>
    public bool HasPixelBuffer => pixels is not null;

    /// <summary>
    /// Gives a texture that has no pixel buffer yet a buffer of its size from a pool; the buffer goes back
    /// through <paramref name="returnBuffer"/> when the texture is released or its pixels are replaced.
    /// </summary>
    public void LendPixels(byte[] buffer, Action<byte[]> returnBuffer)
    {
        if (pixels is not null) throw new InvalidOperationException("the texture already has its pixels");
        if (buffer.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(buffer));
        pixels = buffer;
        giveBack = returnBuffer;
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, origin bottom-left) of <see cref="RenderTexture.Active"/>
    /// into this texture with its bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Without a renderer (headless) or an active render texture the pixels stay as they are.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var active = RenderTexture.Active;
        var renderer = RenderBackend.Current;
        if (active is null || !active.IsAlive() || renderer is null) return;
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        if (x0 == 0 && y0 == 0 && destX == 0 && destY == 0 && w == width && h == height && active.Width == width && active.Height == height)
        {
            renderer.ReadPixels(active, this);
            return;
        }
        var whole = new Texture2D(active.Width, active.Height);
        renderer.ReadPixels(active, whole);
        var target = Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)active.Height || (uint)dy >= (uint)height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx >= (uint)active.Width || (uint)dx >= (uint)width) continue;
                Buffer.BlockCopy(whole.Pixels, ((active.Height - 1 - sy) * active.Width + sx) * 4, target, ((height - 1 - dy) * width + dx) * 4, 4);
            }
        }
        DestroyImmediate(whole);
        Apply();
    }

    private void ReturnLentPixels()
    {
        if (giveBack is not null && pixels is not null) giveBack(pixels);
        giveBack = null;
        pixels = null;
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var p = Pixels;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        int i = Index(x, y);
        var p = Pixels;
        p[i] = color.R;
        p[i + 1] = color.G;
        p[i + 2] = color.B;
        p[i + 3] = color.A;
    }

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        if (!ReferenceEquals(rgba, pixels)) ReturnLentPixels();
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

    public byte[] EncodeToJpg(int quality = 75) => ImageCodecs.Current.EncodeJpeg(width, height, Pixels, quality);

    public byte[] EncodeToPng() => ImageCodecs.Current.EncodePng(width, height, Pixels);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        return ((height - 1 - y) * width + x) * 4;
    }

    protected override void OnReleased()
    {
        ReturnLentPixels();
        pixels = [];
    }
}
