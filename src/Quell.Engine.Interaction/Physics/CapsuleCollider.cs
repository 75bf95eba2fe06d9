using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with half-sphere ends, <see cref="Height"/> long end to end
/// along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z), around <see cref="Center"/>. The world
/// radius takes the largest scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    [NonSerialized] private Vector3 seenCenter = new(float.NaN);
    [NonSerialized] private float seenRadius, seenHeight;
    [NonSerialized] private int seenDirection = -1;
    [NonSerialized] private Vector3 segmentStart, segmentEnd;
    [NonSerialized] private float worldRadius;

    protected override bool ShapeChanged()
    {
        if (Center == seenCenter && Radius == seenRadius && Height == seenHeight && Direction == seenDirection) return false;
        seenCenter = Center;
        seenRadius = Radius;
        seenHeight = Height;
        seenDirection = Direction;
        return true;
    }

    protected override Bounds ComputeWorldBounds()
    {
        int axis = Math.Clamp(Direction, 0, 2);
        var localAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float radiusScale = MathF.Max(AxisScale((axis + 1) % 3), AxisScale((axis + 2) % 3));
        worldRadius = MathF.Abs(Radius) * radiusScale;
        var center = Vector3.Transform(Center, LocalToWorld);
        var worldAxis = Vector3.TransformNormal(localAxis, LocalToWorld);
        float axisLength = worldAxis.Length();
        worldAxis = axisLength > 1e-20f ? worldAxis / axisLength : Vector3.UnitY;
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * axisLength / 2 - worldRadius);
        segmentStart = center - worldAxis * halfSegment;
        segmentEnd = center + worldAxis * halfSegment;
        var min = Vector3.Min(segmentStart, segmentEnd) - new Vector3(worldRadius);
        var max = Vector3.Max(segmentStart, segmentEnd) + new Vector3(worldRadius);
        return Bounds.FromMinMax(min, max);
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        distance = 0;
        var pa = segmentStart;
        var pb = segmentEnd;
        float r = worldRadius;
        var ba = pb - pa;
        var oa = origin - pa;
        float baba = Vector3.Dot(ba, ba);
        // Starting inside: the distance from the origin to the segment is within the radius.
        float along = baba > 0 ? Math.Clamp(Vector3.Dot(oa, ba) / baba, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(origin, pa + ba * along) <= r * r) return false;
        float bard = Vector3.Dot(ba, direction);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(direction, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float a = baba - bard * bard;
        if (baba > 1e-12f && a > 1e-9f * baba)
        {
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h < 0) return false;
            float t = (-b - MathF.Sqrt(h)) / a;
            float y = baoa + t * bard;
            if (y > 0 && y < baba)
            {
                if (t < 0 || t > maxDistance) return false;
                distance = t;
                var point = origin + direction * t;
                var onAxis = pa + ba * (y / baba);
                normal = r > 0 ? (point - onAxis) / r : -direction;
                return true;
            }
        }
        // The ray meets an end cap (or runs along the axis): nearest of the two spheres.
        bool hit = false;
        float best = maxDistance;
        var bestNormal = default(Vector3);
        if (SphereCollider.RaySphere(origin, direction, pa, r, best, out float ta, ref bestNormal)) { hit = true; best = ta; normal = bestNormal; }
        if (SphereCollider.RaySphere(origin, direction, pb, r, best, out float tb, ref bestNormal)) { hit = true; best = tb; normal = bestNormal; }
        distance = best;
        return hit;
    }
}
