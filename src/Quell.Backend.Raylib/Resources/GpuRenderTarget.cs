namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// A framebuffer with an RGBA8 colour texture and a depth buffer (24 bits on desktop GL) that a camera can
/// draw into. Its rows lie bottom row first, as OpenGL draws them.
/// </summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private Raylib_cs.RenderTexture2D target;

    public GpuRenderTarget(int width, int height)
    {
        target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"the GPU refused a {width}×{height} render target");
        Colour = GpuTexture.OfTarget(target.Texture);
    }

    public uint FramebufferId => target.Id;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    public GpuTexture Colour { get; }

    public long LastUsedFrame { get; set; }

    public void Dispose()
    {
        if (target.Id == 0) return;
        RL.UnloadRenderTexture(target);
        target.Id = 0;
    }
}
