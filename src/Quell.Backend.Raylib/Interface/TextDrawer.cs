using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Lays out coloured runs in a box and draws them with the glyph atlas: lines break at newlines and, when
/// wrapping, at the last space that fits (or between any two characters for text without spaces, as Chinese
/// has). Boxes and positions are in window pixels, origin bottom-left.
/// </summary>
internal sealed class TextDrawer
{
    private readonly GlyphAtlas atlas;
    private readonly QuadBatch batch;
    private readonly List<(int Codepoint, Color Colour)> characters = new();
    private readonly List<(int Start, int End, float Width)> lines = new();

    public TextDrawer(GlyphAtlas atlas, QuadBatch batch)
    {
        this.atlas = atlas;
        this.batch = batch;
    }

    public float LineHeight(float size) => size * 1.15f;

    public void Require(string text) => atlas.Require(text);

    public void Draw(IReadOnlyList<ColourRun> runs, Rect box, float size, TextAlignment alignment, bool wrap)
    {
        if (size <= 0) return;
        Flatten(runs);
        if (atlas.IsDirty)
        {
            // New characters: the atlas is rebuilt before any quad refers to it.
            batch.Flush();
            atlas.Refresh();
        }
        float scale = size / GlyphAtlas.BaseSize;
        BreakLines(scale, wrap ? box.Width : float.PositiveInfinity);
        float lineHeight = LineHeight(size);
        float blockHeight = lines.Count * lineHeight;
        float top = box.YMax - (box.Height - blockHeight) * (1 - alignment.Vertical);
        batch.Use(Shaders.ProgramKind.Interface, atlas.TextureId, coverageOnly: true);
        float atlasW = atlas.AtlasWidth, atlasH = atlas.AtlasHeight, bitmap = atlas.BitmapScale;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            float penX = box.XMin + (box.Width - width) * alignment.Horizontal;
            float lineTop = top - l * lineHeight;
            // Glyph offsets are measured from the top of a line of the base size; centre that in the taller line box.
            float glyphTop = lineTop - (lineHeight - size) / 2;
            for (int i = start; i < end; i++)
            {
                var (codepoint, colour) = characters[i];
                if (!atlas.TryGet(codepoint, out var g)) continue;
                if (g.Width > 0 && g.Height > 0 && codepoint != ' ')
                {
                    float x0 = penX + g.OffsetX * scale;
                    float y1 = glyphTop - g.OffsetY * scale;
                    float x1 = x0 + g.Width * bitmap * scale;
                    float y0 = y1 - g.Height * bitmap * scale;
                    batch.Quad(x0, y0, x1, y1, g.X / atlasW, (g.Y + g.Height) / atlasH, (g.X + g.Width) / atlasW, g.Y / atlasH, colour);
                }
                penX += g.Advance * scale;
            }
        }
    }

    /// <summary>Width and height the runs take at <paramref name="size"/> without wrapping.</summary>
    public (float Width, float Height) Measure(IReadOnlyList<ColourRun> runs, float size)
    {
        Flatten(runs);
        atlas.Refresh();
        float scale = size / GlyphAtlas.BaseSize;
        BreakLines(scale, float.PositiveInfinity);
        float width = 0;
        foreach (var line in lines) width = Math.Max(width, line.Width);
        return (width, lines.Count * LineHeight(size));
    }

    private void Flatten(IReadOnlyList<ColourRun> runs)
    {
        characters.Clear();
        foreach (var run in runs)
        {
            atlas.Require(run.Text);
            foreach (var rune in run.Text.EnumerateRunes())
                if (rune.Value != '\r') characters.Add((rune.Value, run.Colour));
        }
    }

    private float Advance(int codepoint, float scale) => atlas.TryGet(codepoint, out var g) ? g.Advance * scale : 0;

    private void BreakLines(float scale, float maxWidth)
    {
        lines.Clear();
        int start = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i < characters.Count; i++)
        {
            int c = characters[i].Codepoint;
            if (c == '\n')
            {
                lines.Add((start, i, width));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float advance = Advance(c, scale);
            if (width + advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    lines.Add((start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    width = 0;
                    for (int k = start; k < i; k++) width += Advance(characters[k].Codepoint, scale);
                }
                else
                {
                    lines.Add((start, i, width));
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
        }
        lines.Add((start, characters.Count, width));
    }
}
