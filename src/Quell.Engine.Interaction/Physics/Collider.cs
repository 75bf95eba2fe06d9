using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. A collider takes part in queries while it is enabled on an active object:
/// it joins its scene's <see cref="PhysicsWorld"/> in its enabled step and leaves it in its disabled step.
/// Its world bounds are cached and recomputed only when the transform's pose or the shape's own fields change.
/// </summary>
public abstract class Collider : Component, IPoseWatcher
{
    /// <summary>Trigger colliders are hit only by queries that count triggers (see <see cref="Physics.QueriesHitTriggers"/>).</summary>
    public bool IsTrigger;

    private int seenVersion;
    private bool poseValid;
    private Bounds worldBounds;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>The collider's axis-aligned bounds in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    /// <summary>The world this collider takes part in while enabled, and its place in the world's list (-1 outside).</summary>
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    /// <summary>True while the collider waits in its world's list of moved colliders.</summary>
    internal bool MovePending;

    protected sealed override void OnEnabled()
    {
        OnJoining();
        Transform.AddPoseWatcher(this);
        PhysicsWorld.Of(Scene).Add(this);
    }

    protected sealed override void OnDisabled()
    {
        Transform.RemovePoseWatcher(this);
        PhysicsWorld.Of(Scene).Remove(this);
    }

    /// <summary>Runs as the collider joins its world (enabled on an active object): a chance to start slow preparation off the main thread.</summary>
    protected virtual void OnJoining()
    {
    }

    void IPoseWatcher.PoseChanged(Transform transform) => World?.Moved(this);

    /// <summary>Casts a ray against this collider alone, whatever its layer, trigger flag or activation.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (ray.Direction.LengthSquared() < 1e-20f) return false;
        var direction = Vector3.Normalize(ray.Direction);
        Refresh();
        if (!IntersectRay(ray.Origin, direction, maxDistance, Physics.QueriesHitBackfaces, out float distance, out var normal, out int triangle)) return false;
        hit.Collider = this;
        hit.Distance = distance;
        hit.Point = ray.Origin + direction * distance;
        hit.Normal = normal;
        hit.TriangleIndex = triangle;
        return true;
    }

    /// <summary>Counts refreshes that changed the pose or shape, whoever asked for them (a query or a read of <see cref="Bounds"/>).</summary>
    internal int BoundsRevision { get; private set; }

    /// <summary>The world bounds as of the last refresh.</summary>
    internal Bounds CachedBounds => worldBounds;

    /// <summary>Local to world of the collider's object as of the last refresh.</summary>
    protected Matrix4x4 LocalToWorld => localToWorld;

    /// <summary>World to local of the collider's object as of the last refresh.</summary>
    protected Matrix4x4 WorldToLocal => worldToLocal;

    /// <summary>Brings the cached pose and bounds up to date; true when they changed.</summary>
    internal bool Refresh()
    {
        var transform = Transform;
        bool shapeChanged = ShapeChanged();
        if (poseValid && transform.Version == seenVersion && !shapeChanged) return false;
        localToWorld = transform.LocalToWorld;
        worldToLocal = Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        seenVersion = transform.Version;
        poseValid = true;
        worldBounds = ComputeWorldBounds();
        BoundsRevision++;
        return true;
    }

    /// <summary>
    /// Intersects a world ray (unit <paramref name="direction"/>) with the shape, after <see cref="Refresh"/>.
    /// A ray that starts inside a solid shape does not hit it.
    /// </summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out Vector3 normal, out int triangle);

    /// <summary>World bounds from the current pose (<see cref="LocalToWorld"/> is fresh when this runs).</summary>
    protected abstract Bounds ComputeWorldBounds();

    /// <summary>True when the shape's own fields changed since the last call; records them.</summary>
    protected abstract bool ShapeChanged();

    /// <summary>The world bounds of a local box under <see cref="LocalToWorld"/>.</summary>
    protected Bounds TransformBox(Vector3 localCenter, Vector3 localExtents)
    {
        var m = localToWorld;
        var center = Vector3.Transform(localCenter, m);
        var extents = new Vector3(
            MathF.Abs(m.M11) * localExtents.X + MathF.Abs(m.M21) * localExtents.Y + MathF.Abs(m.M31) * localExtents.Z,
            MathF.Abs(m.M12) * localExtents.X + MathF.Abs(m.M22) * localExtents.Y + MathF.Abs(m.M32) * localExtents.Z,
            MathF.Abs(m.M13) * localExtents.X + MathF.Abs(m.M23) * localExtents.Y + MathF.Abs(m.M33) * localExtents.Z);
        return new Bounds(center, extents);
    }

    /// <summary>A local normal brought to world space (inverse transpose), unit length.</summary>
    protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var w = worldToLocal;
        var n = new Vector3(
            localNormal.X * w.M11 + localNormal.Y * w.M12 + localNormal.Z * w.M13,
            localNormal.X * w.M21 + localNormal.Y * w.M22 + localNormal.Z * w.M23,
            localNormal.X * w.M31 + localNormal.Y * w.M32 + localNormal.Z * w.M33);
        float length = n.Length();
        return length > 1e-20f ? n / length : localNormal;
    }

    /// <summary>The largest absolute axis scale of the object's world matrix.</summary>
    protected float MaxScale()
    {
        var m = localToWorld;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>The length of a local axis (0, 1, 2) under the world matrix.</summary>
    protected float AxisScale(int axis)
    {
        var m = localToWorld;
        return axis switch
        {
            0 => new Vector3(m.M11, m.M12, m.M13).Length(),
            1 => new Vector3(m.M21, m.M22, m.M23).Length(),
            _ => new Vector3(m.M31, m.M32, m.M33).Length(),
        };
    }
}
