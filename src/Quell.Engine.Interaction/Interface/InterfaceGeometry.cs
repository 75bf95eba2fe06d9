using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>Conversions between screen pixels and interface rectangles.</summary>
public static class InterfaceGeometry
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under screen point <paramref name="screen"/>, in its local
    /// space. <paramref name="camera"/> is null for a screen-space overlay canvas (world space is the screen
    /// there) and the canvas's camera for a world-space one. False when the plane is edge-on or behind the camera.
    /// </summary>
    public static bool ScreenPointToLocal(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        MakeRay(screen, camera, out var origin, out var direction);
        return RayToLocal(rect.WorldToLocal, origin, direction, camera is not null, out local);
    }

    /// <summary>Whether <paramref name="screen"/> falls inside <paramref name="rect"/> (see <see cref="ScreenPointToLocal"/>).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera)
        => ScreenPointToLocal(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    internal static void MakeRay(Vector2 screen, Camera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (camera is null)
        {
            origin = new Vector3(screen, 0);
            direction = Vector3.UnitZ;
            return;
        }
        var ray = camera.ScreenPointToRay(screen);
        origin = ray.Origin;
        direction = ray.Direction;
    }

    internal static bool RayToLocal(in Matrix4x4 worldToLocal, Vector3 origin, Vector3 direction, bool forwardOnly, out Vector2 local)
    {
        var o = Vector3.Transform(origin, worldToLocal);
        var d = Vector3.TransformNormal(direction, worldToLocal);
        local = default;
        if (MathF.Abs(d.Z) < 1e-12f)
        {
            // Looking along the plane: only a ray that lies in it can touch it.
            if (MathF.Abs(o.Z) > 1e-6f) return false;
            local = new Vector2(o.X, o.Y);
            return true;
        }
        float t = -o.Z / d.Z;
        if (forwardOnly && t < 0) return false;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
