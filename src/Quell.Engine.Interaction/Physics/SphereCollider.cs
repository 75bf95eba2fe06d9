/*
 * Keeps a world-space centre and radius, recomputed by the base class's Refresh when the pose or
 * fields change, and solves rays against them. IntersectRay only reads that cache, so Refresh must
 * run first. CapsuleCollider also uses RaySphere, for its end caps.
 */
using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>A sphere around the local <see cref="Center"/>; its world radius is <see cref="Radius"/> times the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    /// <summary>
    /// NaN equals nothing, so the first ShapeChanged call reports a change whatever the centre is.
    /// </summary>
    [NonSerialized] private Vector3 seenCenter = new(float.NaN);
    [NonSerialized] private float seenRadius;
    [NonSerialized] private Vector3 worldCenter;
    [NonSerialized] private float worldRadius;

    protected override bool ShapeChanged()
    {
        if (Center == seenCenter && Radius == seenRadius) return false;
        seenCenter = Center;
        seenRadius = Radius;
        return true;
    }

    protected override Bounds ComputeWorldBounds()
    {
        worldCenter = Vector3.Transform(Center, LocalToWorld);
        worldRadius = MathF.Abs(Radius) * MaxScale();
        return new Bounds(worldCenter, new Vector3(worldRadius));
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        return RaySphere(origin, direction, worldCenter, worldRadius, maxDistance, out distance, ref normal);
    }

    /// <summary>Unit-direction ray against a sphere seen from outside; the ray starting inside misses.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance, ref Vector3 normal)
    {
        distance = 0;
        var offset = origin - center;
        float c = Vector3.Dot(offset, offset) - radius * radius;
        if (c <= 0) return false;
        float b = Vector3.Dot(offset, direction);
        // The origin is outside by now, so a ray heading away from or square to the centre cannot
        // hit.
        if (b >= 0) return false;
        float h = b * b - c;
        if (h < 0) return false;
        // Nearer root of t² + 2bt + c = 0, which needs a unit direction: from 5 units away, aimed
        // at the centre of a radius 1 sphere, b = -5, c = 24, h = 1 and t = 4.
        float t = -b - MathF.Sqrt(h);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        // Written only on a hit, so a miss keeps the caller's value; a zero radius would divide by
        // zero.
        normal = radius > 0 ? (offset + direction * t) / radius : -direction;
        return true;
    }
}
