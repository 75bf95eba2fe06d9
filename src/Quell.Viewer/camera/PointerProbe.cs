using Quell.Engine;
using Quell.Engine.Physics;

namespace Vantor.Quell;

/// <summary>The ray test of the debugging pickers: whether the primary pointer is held, and if so whether a ray from the main camera through it hits any collider.</summary>
internal static class PointerProbe
{
    public static bool TryHit(Scene scene, out bool hit)
    {
        hit = false;
        var input = scene.Input;
        System.Numerics.Vector2 position;
        if (input.GetMouseButton(0)) position = input.MousePosition;
        else if (input.Touches.Count > 0) position = input.Touches[0].Position;
        else return false;
        var main = Camera.Main;
        if (main is null) return false;
        hit = Physics.Raycast(main.ScreenPointToRay(position), out _, float.PositiveInfinity, Physics.DefaultRaycastLayers);
        return true;
    }
}
