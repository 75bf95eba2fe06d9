using Quell.Engine;
using Quell.Backend.Raylib.Resources;

namespace Quell.Backend.Raylib.Interface;

/// <summary>Draws the screen-space interface after every camera.</summary>
internal sealed class InterfaceRenderer
{
    private readonly Func<InterfaceKit> kit;
    private readonly GpuResources resources;

    public InterfaceRenderer(Func<InterfaceKit> kit, GpuResources resources)
    {
        this.kit = kit;
        this.resources = resources;
    }

    public void Draw(Scene scene, int width, int height)
    {
    }
}
