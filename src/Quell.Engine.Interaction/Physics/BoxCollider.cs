using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    [NonSerialized] private Vector3 seenCenter = new(float.NaN);
    [NonSerialized] private Vector3 seenSize;

    protected override bool ShapeChanged()
    {
        if (Center == seenCenter && Size == seenSize) return false;
        seenCenter = Center;
        seenSize = Size;
        return true;
    }

    protected override Bounds ComputeWorldBounds() => TransformBox(Center, Vector3.Abs(Size) / 2);

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        distance = 0;
        // In local space the box is axis aligned; the ray parameter is the same in both spaces because the
        // local direction is not renormalised.
        var localOrigin = Vector3.Transform(origin, WorldToLocal) - Center;
        var localDirection = Vector3.TransformNormal(direction, WorldToLocal);
        var half = Vector3.Abs(Size) / 2;
        if (MathF.Abs(localOrigin.X) <= half.X && MathF.Abs(localOrigin.Y) <= half.Y && MathF.Abs(localOrigin.Z) <= half.Z) return false;
        var inverse = BoundingVolumeHierarchy.SafeInverse(localDirection);
        var t1 = (-half - localOrigin) * inverse;
        var t2 = (half - localOrigin) * inverse;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float near = MathF.Max(tmin.X, MathF.Max(tmin.Y, tmin.Z));
        float far = MathF.Min(tmax.X, MathF.Min(tmax.Y, tmax.Z));
        if (near > far || near < 0 || near > maxDistance) return false;
        distance = near;
        var localNormal = near == tmin.X ? new Vector3(-MathF.Sign(localDirection.X), 0, 0)
            : near == tmin.Y ? new Vector3(0, -MathF.Sign(localDirection.Y), 0)
            : new Vector3(0, 0, -MathF.Sign(localDirection.Z));
        normal = NormalToWorld(localNormal);
        return true;
    }
}
