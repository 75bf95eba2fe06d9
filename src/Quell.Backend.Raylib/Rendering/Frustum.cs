using System.Numerics;
using Quell.Engine;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>Conservative visibility of world-space boxes against a camera's clip space.</summary>
internal static class Frustum
{
    /// <summary>False only when all eight corners lie outside the same clip plane.</summary>
    public static bool MayBeVisible(in Bounds bounds, in Matrix4x4 worldToClip)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        int outsideAll = 0b11_1111;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(corner, worldToClip);
            int outside = 0;
            if (c.X < -c.W) outside |= 1;
            if (c.X > c.W) outside |= 2;
            if (c.Y < -c.W) outside |= 4;
            if (c.Y > c.W) outside |= 8;
            if (c.Z < -c.W) outside |= 16;
            if (c.Z > c.W) outside |= 32;
            outsideAll &= outside;
            if (outsideAll == 0) return true;
        }
        return outsideAll == 0;
    }

    /// <summary>True when all eight corners lie inside every clip plane (nothing of the box can be cut away).</summary>
    public static bool Contains(in Bounds bounds, in Matrix4x4 worldToClip)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(corner, worldToClip);
            if (!(c.X >= -c.W && c.X <= c.W && c.Y >= -c.W && c.Y <= c.W && c.Z >= -c.W && c.Z <= c.W)) return false;
        }
        return true;
    }
}
