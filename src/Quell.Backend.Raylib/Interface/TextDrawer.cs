using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Lays out styled runs in a box and draws them with the glyph atlas: lines break at newlines and, when
/// wrapping, at the last space that fits (or between any two characters for text without spaces, as Chinese
/// has). Boxes are in the batch's current local space, Y up. Bold is drawn as a doubled glyph, italic as a slant.
/// </summary>
internal sealed class TextDrawer
{
    private const float LineFactor = 1.15f;
    /// <summary>Share of a line's size above the baseline (close enough for the fonts in use).</summary>
    private const float Ascent = 0.8f;
    private readonly GlyphAtlas atlas;
    private readonly QuadBatch batch;
    private readonly List<Character> characters = new();
    private readonly List<Line> lines = new();

    private readonly record struct Character(int Codepoint, Color Colour, float Size, bool Bold, bool Italic);

    private readonly record struct Line(int Start, int End, float Width, float Size);

    public TextDrawer(GlyphAtlas atlas, QuadBatch batch)
    {
        this.atlas = atlas;
        this.batch = batch;
    }

    public float LineHeight(float size) => size * LineFactor;

    public void Draw(IReadOnlyList<StyledRun> runs, Rect box, float size, TextAlignment alignment, bool wrap, float lineSpacing = 1f)
    {
        if (size <= 0) return;
        Flatten(runs, size);
        if (characters.Count == 0) return;
        if (atlas.IsDirty)
        {
            // New characters: the atlas is rebuilt before any quad refers to it.
            batch.Flush();
            atlas.Refresh();
        }
        BreakLines(wrap ? box.Width : float.PositiveInfinity, size);
        float blockHeight = 0;
        foreach (var line in lines) blockHeight += LineHeight(line.Size) * lineSpacing;
        float top = box.YMax - (box.Height - blockHeight) * (1 - alignment.Vertical);
        batch.Use(Shaders.ProgramKind.Interface, atlas.TextureId, coverageOnly: true);
        float atlasW = atlas.AtlasWidth, atlasH = atlas.AtlasHeight, bitmap = atlas.BitmapScale;
        float lineTop = top;
        foreach (var (start, end, width, lineSize) in lines)
        {
            float lineHeight = LineHeight(lineSize) * lineSpacing;
            float penX = box.XMin + (box.Width - width) * alignment.Horizontal;
            // The line box of the tallest size sits centred in the line; smaller runs share its baseline.
            float baseline = lineTop - (lineHeight - lineSize) / 2 - Ascent * lineSize;
            for (int i = start; i < end; i++)
            {
                var c = characters[i];
                if (!atlas.TryGet(c.Codepoint, out var g)) continue;
                float scale = c.Size / GlyphAtlas.BaseSize;
                if (g.Width > 0 && g.Height > 0 && c.Codepoint != ' ')
                {
                    // Glyph offsets run down from the top of a line of the glyph's own size.
                    float x0 = penX + g.OffsetX * scale;
                    float y1 = baseline + Ascent * c.Size - g.OffsetY * scale;
                    float h = g.Height * bitmap * scale;
                    float x1 = x0 + g.Width * bitmap * scale;
                    float y0 = y1 - h;
                    float slant = c.Italic ? h * 0.2f : 0;
                    float s0 = g.X / atlasW, t0 = (g.Y + g.Height) / atlasH, s1 = (g.X + g.Width) / atlasW, t1 = g.Y / atlasH;
                    batch.Quad(x0, y0, x1, y1, s0, t0, s1, t1, c.Colour, slant: slant);
                    if (c.Bold) batch.Quad(x0 + c.Size * 0.045f, y0, x1 + c.Size * 0.045f, y1, s0, t0, s1, t1, c.Colour, slant: slant);
                }
                penX += g.Advance * scale + (c.Bold ? c.Size * 0.045f : 0);
            }
            lineTop -= lineHeight;
        }
    }

    /// <summary>Width and height the runs take at <paramref name="size"/> without wrapping.</summary>
    public (float Width, float Height) Measure(IReadOnlyList<StyledRun> runs, float size)
    {
        Flatten(runs, size);
        atlas.Refresh();
        BreakLines(float.PositiveInfinity, size);
        float width = 0, height = 0;
        foreach (var line in lines)
        {
            width = Math.Max(width, line.Width);
            height += LineHeight(line.Size);
        }
        return (width, height);
    }

    private void Flatten(IReadOnlyList<StyledRun> runs, float size)
    {
        characters.Clear();
        foreach (var run in runs)
        {
            atlas.Require(run.Text);
            float runSize = run.Size > 0 ? run.Size : size;
            foreach (var rune in run.Text.EnumerateRunes())
                if (rune.Value != '\r') characters.Add(new Character(rune.Value, run.Colour, runSize, run.Bold, run.Italic));
        }
    }

    private float Advance(in Character c)
        => atlas.TryGet(c.Codepoint, out var g) ? g.Advance * (c.Size / GlyphAtlas.BaseSize) + (c.Bold ? c.Size * 0.045f : 0) : 0;

    private void BreakLines(float maxWidth, float size)
    {
        lines.Clear();
        int start = 0;
        float width = 0, lineSize = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c.Codepoint == '\n')
            {
                lines.Add(new Line(start, i, width, lineSize > 0 ? lineSize : size));
                start = i + 1;
                width = lineSize = 0;
                lastSpace = -1;
                continue;
            }
            float advance = Advance(c);
            if (width + advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    lines.Add(new Line(start, lastSpace, widthAtSpace, MaxSize(start, lastSpace, size)));
                    start = lastSpace + 1;
                    width = 0;
                    for (int k = start; k < i; k++) width += Advance(characters[k]);
                }
                else
                {
                    lines.Add(new Line(start, i, width, MaxSize(start, i, size)));
                    start = i;
                    width = 0;
                }
                lineSize = MaxSize(start, i, 0);
                lastSpace = -1;
            }
            if (c.Codepoint == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
            lineSize = Math.Max(lineSize, c.Size);
        }
        lines.Add(new Line(start, characters.Count, width, lineSize > 0 ? lineSize : size));
    }

    private float MaxSize(int start, int end, float fallback)
    {
        float max = 0;
        for (int k = start; k < end; k++) max = Math.Max(max, characters[k].Size);
        return max > 0 ? max : fallback;
    }
}
