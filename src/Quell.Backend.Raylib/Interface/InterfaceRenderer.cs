/*
 * Turns canvases into quads and text on the shared batch of an InterfaceKit, through one entry
 * point for overlay canvases and one for world-space canvases. Both take the root canvases in draw
 * order from InterfaceEvents, skip those of the other mode or not active, and open the batch only
 * at the first canvas that qualifies. DrawCanvas then sends each graphic to a method for its type.
 * Image, raw image and plain graphics must pass through Select before their quads, since it sets
 * the program and texture on the batch; text goes to the TextDrawer instead.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Shaders;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Draws the interface model's canvases: world-space canvases inside each camera's pass (after its blended
/// geometry, depth-tested against it), screen-space overlay canvases after every camera, in window pixels.
/// Within a canvas, graphics draw in hierarchy order; images (simple and sliced), raw images and texts, each
/// in its graphic's effective colour (button and slider tints included) and with its material's program.
/// </summary>
internal sealed class InterfaceRenderer
{
    /// <summary>
    /// Called at draw time rather than in the constructor, and not at all while the scene has no
    /// canvases.
    /// </summary>
    private readonly Func<InterfaceKit> kit;
    private readonly GpuResources resources;
    /// <summary>
    /// This list, the runs and the grid are scratch storage refilled for each canvas, text or
    /// image, so their contents hold only until the next one and two draws must not overlap.
    /// </summary>
    private readonly List<Graphic> graphics = new();
    private readonly List<StyledRun> runs = new();
    private readonly SliceGrid grid = new();

    public InterfaceRenderer(Func<InterfaceKit> kit, GpuResources resources)
    {
        this.kit = kit;
        this.resources = resources;
    }

    /// <summary>Graphics drawn in the last overlay pass.</summary>
    public int LastGraphicCount { get; private set; }

    public void DrawOverlays(Scene scene, int width, int height)
    {
        var events = InterfaceEvents.Find(scene);
        LastGraphicCount = 0;
        if (events is null || events.Canvases.Count == 0) return;
        events.UpdateLayouts();
        var tools = kit();
        // Tracks whether Begin has run, so that Begin and End stay paired and neither happens when
        // no overlay canvas qualifies.
        bool begun = false;
        foreach (var canvas in events.RootCanvasesInDrawOrder())
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled) continue;
            if (!begun) { tools.Batch.Begin(width, height); begun = true; }
            DrawCanvas(canvas, tools);
        }
        if (begun) tools.Batch.End();
    }

    /// <summary>World-space canvases on layers the camera sees, drawn with its view and projection.</summary>
    public void DrawWorldCanvases(Scene scene, Camera camera, Matrix4x4 viewProjection)
    {
        var events = InterfaceEvents.Find(scene);
        if (events is null || events.Canvases.Count == 0) return;
        InterfaceKit? tools = null;
        foreach (var canvas in events.RootCanvasesInDrawOrder())
        {
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || !canvas.IsActiveAndEnabled) continue;
            // The layer number picks one bit of the mask: layer 5 gives 1 << 5 = 32, and the
            // canvas is skipped unless the mask contains 32.
            if ((camera.CullingMask & (1 << canvas.SceneObject.Layer)) == 0) continue;
            if (tools is null)
            {
                tools = kit();
                tools.Batch.Begin(viewProjection, depthTest: true);
            }
            DrawCanvas(canvas, tools);
        }
        tools?.Batch.End();
    }

    /// <summary>
    /// Expects a batch that has already begun. Graphics without a RectTransform are neither drawn
    /// nor counted; world canvases add to the same LastGraphicCount, which DrawOverlays resets.
    /// </summary>
    private void DrawCanvas(Canvas canvas, InterfaceKit tools)
    {
        graphics.Clear();
        canvas.CollectGraphics(graphics);
        foreach (var graphic in graphics)
        {
            if (graphic.RectTransform is not { } rect) continue;
            // The draw methods below give corners in the rect's own coordinates, so the transform
            // has to be set before any of them runs.
            tools.Batch.Transform = rect.LocalToWorld;
            switch (graphic)
            {
                case Text text:
                    DrawText(text, rect, tools);
                    break;
                case Image image:
                    DrawImage(image, tools);
                    break;
                case RawImage raw:
                    DrawRawImage(raw, rect, tools);
                    break;
                default:
                    DrawPlain(graphic, rect, tools);
                    break;
            }
            LastGraphicCount++;
        }
        // The batch is shared, so the last graphic's transform must not carry over to whatever
        // draws next.
        tools.Batch.Transform = Matrix4x4.Identity;
    }

    /// <summary>Selects the graphic's program and texture; returns the colour to draw with.</summary>
    private Color Select(Graphic graphic, GpuTexture? texture, Engine.Rect rect, InterfaceKit tools)
    {
        var material = graphic.MaterialForRendering;
        var kind = resources.Shaders.KindOf(material.Shader);
        var colour = graphic.EffectiveColor;
        if (material.Colors.TryGetValue("_Color", out var tint)) colour *= tint;
        if (kind == ProgramKind.RoundedRect)
        {
            // Material values win over the rect's size, which is used only for a dimension the
            // material does not set.
            var parameters = new RoundedRectParameters(
                material.Floats.TryGetValue("_Width", out var w) ? w : rect.Width,
                material.Floats.TryGetValue("_Height", out var h) ? h : rect.Height,
                material.GetFloat("_RoundRadius"));
            tools.Batch.Use(ProgramKind.RoundedRect, texture?.Id ?? 0, parameters: parameters);
        }
        else tools.Batch.Use(ProgramKind.Interface, texture?.Id ?? 0);
        return colour;
    }

    private void DrawImage(Image image, InterfaceKit tools)
    {
        image.GetSliceGrid(grid);
        // DrawCanvas has already skipped graphics with a null RectTransform, which is what makes
        // the null-forgiving operator valid here.
        var rect = image.RectTransform!.Rect;
        var texture = resources.TextureOf(image.MainTexture);
        var colour = Select(image, texture, rect, tools);
        // Textures stored top row first need v mirrored, so 0.25 is sampled at 0.75. Without a
        // texture there is no flip.
        bool flip = texture?.RowsTopFirst ?? false;
        for (int j = 0; j < grid.Rows; j++)
            for (int i = 0; i < grid.Columns; i++)
            {
                // In a three-column grid cell (1, 1) is the middle, left out when only the border
                // is wanted. Other column counts ignore FillCenter.
                if (grid.Columns == 3 && i == 1 && j == 1 && !grid.FillCenter) continue;
                float x0 = grid.X[i], x1 = grid.X[i + 1], y0 = grid.Y[j], y1 = grid.Y[j + 1];
                // Cells with no width or height, such as those of a zero border, would add empty
                // quads.
                if (x1 <= x0 || y1 <= y0) continue;
                // The last four values place the cell within the whole rect as fractions, so the
                // slices share one 0 to 1 range instead of each restarting it.
                tools.Batch.Quad(x0, y0, x1, y1, grid.U[i], T(grid.V[j], flip), grid.U[i + 1], T(grid.V[j + 1], flip), colour,
                    Local(x0, rect.XMin, rect.Width), Local(y0, rect.YMin, rect.Height), Local(x1, rect.XMin, rect.Width), Local(y1, rect.YMin, rect.Height));
            }
    }

    private void DrawRawImage(RawImage raw, RectTransform transform, InterfaceKit tools)
    {
        var rect = transform.Rect;
        var texture = resources.TextureOf(raw.MainTexture);
        var colour = Select(raw, texture, rect, tools);
        bool flip = texture?.RowsTopFirst ?? false;
        var uv = raw.UVRect;
        tools.Batch.Quad(rect.XMin, rect.YMin, rect.XMax, rect.YMax, uv.XMin, T(uv.YMin, flip), uv.XMax, T(uv.YMax, flip), colour);
    }

    private void DrawPlain(Graphic graphic, RectTransform transform, InterfaceKit tools)
    {
        var rect = transform.Rect;
        var colour = Select(graphic, null, rect, tools);
        tools.Batch.Quad(rect.XMin, rect.YMin, rect.XMax, rect.YMax, 0, 0, 1, 1, colour);
    }

    /// <summary>
    /// Each run's own colour is multiplied by the text's tint, and the tinted copies go into the
    /// scratch list, leaving the source runs unchanged. Font size is held to at least 1, and a line
    /// spacing of zero or less becomes 1.
    /// </summary>
    private void DrawText(Text text, RectTransform transform, InterfaceKit tools)
    {
        var source = text.Runs;
        if (source.Count == 0) return;
        var tint = text.TintColor;
        runs.Clear();
        foreach (var run in source) runs.Add(new StyledRun(run.Text, run.Color * tint, run.Size, run.Bold, run.Italic));
        tools.Text.Draw(runs, transform.Rect, Math.Max(1, text.FontSize), Alignment(text.Alignment), text.WrapLines, text.LineSpacing > 0 ? text.LineSpacing : 1f);
    }

    /// <summary>
    /// Gives fractions of the free space: x runs from 0 at the left to 1 at the right, y from 0 at
    /// the bottom to 1 at the top. Any value not listed is treated as lower right.
    /// </summary>
    private static TextAlignment Alignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new(0, 1),
        TextAnchor.UpperCenter => new(0.5f, 1),
        TextAnchor.UpperRight => new(1, 1),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 0),
        TextAnchor.LowerCenter => new(0.5f, 0),
        _ => new(1, 0),
    };

    /// <summary>A texture coordinate v (origin bottom-left) as the GPU samples it.</summary>
    private static float T(float v, bool rowsTopFirst) => rowsTopFirst ? 1 - v : v;

    /// <summary>
    /// Maps a coordinate to its fraction of the rect: value 0 with min -50 and size 200 gives 0.25.
    /// A size of zero or less gives 0, avoiding a division by zero.
    /// </summary>
    private static float Local(float value, float min, float size) => size > 0 ? (value - min) / size : 0;
}
