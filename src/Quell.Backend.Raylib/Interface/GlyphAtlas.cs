using Quell.Engine;
using Quell.Backend.Raylib.Resources;
using Raylib_cs;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// The glyphs that text draws with, rasterised from one or more font files (Latin first, then Chinese) into one
/// atlas texture. The atlas holds the characters asked for so far: <see cref="Require"/> notes new ones and
/// <see cref="Refresh"/> rebuilds it (once a frame at most), so Chinese text costs only the characters it uses.
/// Without font files it takes raylib's built-in font (ASCII only) and says so in the log.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int BaseSize = 48;
    private const int Padding = 2;
    private readonly List<MappedFontFile> fonts;
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly HashSet<int> wanted = new();
    private readonly GpuResources resources;
    private GpuTexture? texture;
    private Raylib_cs.Texture2D builtinTexture;
    private bool dirty = true;

    public GlyphAtlas(GpuResources resources, IReadOnlyList<string> fontFiles)
    {
        this.resources = resources;
        fonts = new List<MappedFontFile>();
        foreach (var file in fontFiles)
        {
            try { fonts.Add(MappedFontFile.Open(file)); }
            catch (IOException e) { EngineLog.Error($"fonts: cannot read {file}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { EngineLog.Error($"fonts: cannot read {file}: {e.Message}"); }
        }
        if (fonts.Count == 0) EngineLog.Info("fonts: no .ttf/.otf font found through fontconfig; text uses the built-in font (no Chinese)");
        for (int c = 32; c < 127; c++) wanted.Add(c);
        wanted.Add(0xB7);
        wanted.Add(0x2026);
    }

    public bool UsesBuiltinFont => fonts.Count == 0;

    public int AtlasWidth { get; private set; } = 1;

    public int AtlasHeight { get; private set; } = 1;

    public uint TextureId => texture?.Id ?? builtinTexture.Id;

    /// <summary>Rows of the atlas texture lie top row first (a picture) rather than bottom first.</summary>
    public bool RowsTopFirst => true;

    public int GlyphCount => glyphs.Count;

    /// <summary>Characters were asked for that the atlas does not hold yet.</summary>
    public bool IsDirty => dirty;

    /// <summary>Notes the characters of <paramref name="text"/> so that the next refresh has them.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            if (wanted.Add(rune.Value)) dirty = true;
        }
    }

    public bool TryGet(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        if (fonts.Count == 0) LoadBuiltin();
        else Rasterise();
    }

    private unsafe void LoadBuiltin()
    {
        if (builtinTexture.Id != 0) return;
        var font = RL.GetFontDefault();
        builtinTexture = font.Texture;
        AtlasWidth = font.Texture.Width;
        AtlasHeight = font.Texture.Height;
        float scale = BaseSize / (float)font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[g.Value] = new Glyph((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX * scale, g.OffsetY * scale,
                (g.AdvanceX > 0 ? g.AdvanceX : r.Width) * scale);
        }
        // The built-in glyphs are small: they are drawn scaled up to the base size.
        BitmapScale = scale;
    }

    /// <summary>Base-size units per atlas pixel: 1 for rasterised fonts, more for the small built-in glyphs.</summary>
    public float BitmapScale { get; private set; } = 1f;

    private unsafe void Rasterise()
    {
        var codepoints = wanted.Order().ToArray();
        var bitmaps = new (byte[] Pixels, int W, int H, float Ox, float Oy, float Advance)?[codepoints.Length];
        foreach (var font in fonts)
        {
            var missing = Enumerable.Range(0, codepoints.Length).Where(i => bitmaps[i] is null).ToArray();
            if (missing.Length == 0) break;
            var ask = missing.Select(i => codepoints[i]).ToArray();
            GlyphInfo* loaded;
            fixed (int* cps = ask) loaded = RL.LoadFontData(font.Data, font.Length, BaseSize, cps, ask.Length, FontType.Default);
            if (loaded is null) continue;
            for (int k = 0; k < ask.Length; k++)
            {
                var g = loaded[k];
                if (g.AdvanceX <= 0) continue;
                int w = g.Image.Width, h = g.Image.Height;
                var pixels = new byte[Math.Max(0, w * h)];
                if (g.Image.Data is not null && w > 0 && h > 0) new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(pixels);
                bitmaps[missing[k]] = (pixels, w, h, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            RL.UnloadFontData(loaded, ask.Length);
        }
        Pack(codepoints, bitmaps);
    }

    private void Pack(int[] codepoints, (byte[] Pixels, int W, int H, float Ox, float Oy, float Advance)?[] bitmaps)
    {
        long area = 0;
        foreach (var b in bitmaps) if (b is { } g) area += (long)(g.W + Padding) * (g.H + Padding);
        int width = 256;
        while ((long)width * width < area * 1.3 && width < 8192) width *= 2;
        int x = Padding, y = Padding, shelf = 0;
        var placed = new (int X, int Y)[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (bitmaps[i] is not { } g) continue;
            if (x + g.W + Padding > width) { x = Padding; y += shelf + Padding; shelf = 0; }
            placed[i] = (x, y);
            x += g.W + Padding;
            shelf = Math.Max(shelf, g.H);
        }
        int height = 1;
        while (height < y + shelf + Padding) height *= 2;
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++) { rgba[p * 4] = 255; rgba[p * 4 + 1] = 255; rgba[p * 4 + 2] = 255; }
        glyphs.Clear();
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (bitmaps[i] is not { } g) continue;
            var (px, py) = placed[i];
            // The glyph images of a default (anti-aliased) font are one coverage byte per pixel.
            if (g.Pixels.Length == g.W * g.H)
                for (int row = 0; row < g.H; row++)
                    for (int col = 0; col < g.W; col++)
                        rgba[((py + row) * width + px + col) * 4 + 3] = g.Pixels[row * g.W + col];
            glyphs[codepoints[i]] = new Glyph(px, py, g.W, g.H, g.Ox, g.Oy, g.Advance);
        }
        if (texture is not null) { texture.Dispose(); resources.TrackOwned(-1); }
        texture = GpuTexture.Upload(rgba, width, height, mipmaps: true);
        texture.ApplySampling(Engine.FilterMode.Trilinear, Engine.WrapMode.Clamp);
        resources.TrackOwned(+1);
        AtlasWidth = width;
        AtlasHeight = height;
        BitmapScale = 1f;
    }

    public void Dispose()
    {
        foreach (var font in fonts) font.Dispose();
        fonts.Clear();
        if (texture is null) return;
        texture.Dispose();
        texture = null;
        resources.TrackOwned(-1);
    }
}
