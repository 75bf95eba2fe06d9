using Raylib_cs;
using EngineFilter = Quell.Engine.FilterMode;
using EngineWrap = Quell.Engine.WrapMode;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// A texture on the GPU. <see cref="RowsTopFirst"/> says how its rows lie: pictures uploaded from memory keep
/// their top row first (at t = 0), render targets hold their bottom row first; samplers flip v accordingly so
/// that uv (0, 0) is always the bottom-left of the picture.
/// </summary>
internal sealed class GpuTexture : IDisposable
{
    private Raylib_cs.Texture2D texture;

    private GpuTexture(Raylib_cs.Texture2D texture, bool rowsTopFirst, bool owned)
    {
        this.texture = texture;
        RowsTopFirst = rowsTopFirst;
        Owned = owned;
    }

    public uint Id => texture.Id;

    public int Width => texture.Width;

    public int Height => texture.Height;

    public bool RowsTopFirst { get; }

    /// <summary>False for the colour texture of a render target, which the target frees.</summary>
    public bool Owned { get; }

    public int Revision { get; set; } = -1;

    public long LastUsedFrame { get; set; }

    public Raylib_cs.Texture2D Handle => texture;

    /// <summary>Uploads RGBA8 (or RGB8) pixels stored top row first.</summary>
    public static unsafe GpuTexture Upload(ReadOnlySpan<byte> pixels, int width, int height, bool rgb = false, bool mipmaps = false)
    {
        var format = rgb ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        uint id;
        fixed (byte* data = pixels) id = Rlgl.LoadTexture(data, width, height, format, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU refused a {width}×{height} texture");
        var handle = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        var result = new GpuTexture(handle, rowsTopFirst: true, owned: true);
        if (mipmaps) result.GenerateMipmaps();
        return result;
    }

    /// <summary>Wraps the colour attachment of a render target (not owned: the target frees it).</summary>
    public static GpuTexture OfTarget(Raylib_cs.Texture2D colour) => new(colour, rowsTopFirst: false, owned: false);

    /// <summary>Replaces the pixels in place; the size must match.</summary>
    public unsafe void Update(ReadOnlySpan<byte> pixels)
    {
        Native.Gl.PixelStore(UnpackAlignment, 1);
        fixed (byte* data = pixels) Rlgl.UpdateTexture(texture.Id, 0, 0, texture.Width, texture.Height, texture.Format, data);
        if (texture.Mipmaps > 1) GenerateMipmaps();
    }

    public void ApplySampling(EngineFilter filter, EngineWrap wrap)
    {
        RL.SetTextureFilter(texture, filter switch
        {
            EngineFilter.Point => TextureFilter.Point,
            EngineFilter.Trilinear when texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(texture, wrap switch
        {
            EngineWrap.Clamp => TextureWrap.Clamp,
            EngineWrap.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private unsafe void GenerateMipmaps()
    {
        int levels = texture.Mipmaps;
        Rlgl.GenTextureMipmaps(texture.Id, texture.Width, texture.Height, texture.Format, &levels);
        texture.Mipmaps = levels;
    }

    private const int UnpackAlignment = 0x0CF5;

    public void Dispose()
    {
        if (texture.Id == 0) return;
        if (Owned) Rlgl.UnloadTexture(texture.Id);
        texture.Id = 0;
    }
}
