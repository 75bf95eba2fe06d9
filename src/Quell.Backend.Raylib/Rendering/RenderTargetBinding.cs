namespace Quell.Backend.Raylib.Rendering;

/// <summary>What a pass draws into: the window's back buffer (framebuffer 0) or a render target.</summary>
internal readonly record struct RenderTargetBinding(uint Framebuffer, int Width, int Height)
{
    public bool IsScreen => Framebuffer == 0;

    public void Bind()
    {
        if (IsScreen) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(Framebuffer);
    }
}
