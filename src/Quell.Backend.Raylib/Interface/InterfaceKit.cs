using Quell.Backend.Raylib.Resources;

namespace Quell.Backend.Raylib.Interface;

/// <summary>The flat-drawing tools shared by the interface and the window overlays: a quad batch, the glyph atlas and text layout.</summary>
internal sealed class InterfaceKit : IDisposable
{
    public InterfaceKit(GpuResources resources, DynamicGeometry geometry, Func<GpuTexture> white, IReadOnlyList<string> fontFiles)
    {
        Batch = new QuadBatch(resources.Shaders, geometry, white);
        Atlas = new GlyphAtlas(resources, fontFiles);
        Text = new TextDrawer(Atlas, Batch);
    }

    public QuadBatch Batch { get; }

    public GlyphAtlas Atlas { get; }

    public TextDrawer Text { get; }

    public void Dispose() => Atlas.Dispose();
}
