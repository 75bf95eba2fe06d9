using Quell.Engine;
using Quell.Backend.Raylib.Interface;
using Quell.Backend.Raylib.Overlays;

namespace Quell.Backend.Raylib.Window;

/// <summary>
/// The last step of a frame, in the end-of-frame phase (after routines waiting for the end of the frame have
/// read what was drawn): the window's hotkeys, its overlays, then presenting the frame, which also polls the
/// input devices for the next one and waits for the frame pacing.
/// </summary>
internal sealed class WindowPresenter : IFrameSystem
{
    private readonly RaylibWindow window;
    private readonly WindowHelpers helpers;
    private readonly Func<InterfaceKit> kit;
    private readonly Rendering.RaylibRenderer renderer;

    public WindowPresenter(RaylibWindow window, WindowHelpers helpers, Func<InterfaceKit> kit, Rendering.RaylibRenderer renderer)
    {
        this.window = window;
        this.helpers = helpers;
        this.kit = kit;
        this.renderer = renderer;
    }

    public FramePhase Phase => FramePhase.EndOfFrame;

    public void Run(Scene scene)
    {
        window.BeginFrame();
        if (helpers.HandleKeys()) window.ToggleFullscreen();
        helpers.Draw(kit(), window.Width, window.Height);
        renderer.FillOverlayCaptures();
        window.Present();
        helpers.FrameTimes.Tick();
    }
}
