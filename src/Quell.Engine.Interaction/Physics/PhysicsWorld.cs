using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quell.Engine.Physics;

/// <summary>
/// The colliders of one scene that queries can hit: those enabled on active objects. Ray casts first walk a
/// bounding-volume hierarchy over the colliders' world bounds, then test the shapes in reach, nearest first.
/// A collider whose transform moves tells the world at once (it watches its pose), so the first query after a
/// move refreshes only the colliders that moved and refits the hierarchy along their paths to the root; many
/// movers at once refit the whole tree in one pass, and colliders coming or going rebuild it. Once a frame the
/// world also looks at every collider's shape fields (size, centre, radius, mesh), which change without telling.
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Scene, PhysicsWorld> Worlds = new();

    private readonly List<Collider> colliders = new();
    private readonly List<Collider> moved = new();
    private readonly List<int> changed = new();
    private readonly BoundingVolumeHierarchy tree = new();
    private Collider[] treeColliders = [];
    private Vector3[] mins = [];
    private Vector3[] maxs = [];
    /// <summary>Each collider's <see cref="Collider.BoundsRevision"/> as its bounds were last stored in the tree.</summary>
    private int[] storedRevisions = [];
    /// <summary>Whole-tree refits, and moved colliders refitted one by one (per collider), before a rebuild tightens the tree again.</summary>
    private const int RefitsBeforeRebuild = 120;
    private const int PathRefitsPerColliderBeforeRebuild = 2;

    private readonly Scene scene;
    private bool membershipChanged = true;
    private int wholeRefits;
    private int pathRefits;
    private long seenFrame = -1;

    /// <summary>The physics world of <paramref name="scene"/>, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => Worlds.GetValue(scene, static s => new PhysicsWorld(s));

    private PhysicsWorld(Scene scene) => this.scene = scene;

    /// <summary>Colliders currently taking part in queries.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Collider collider)
    {
        if (collider.World == this) return;
        collider.World = this;
        collider.WorldIndex = colliders.Count;
        colliders.Add(collider);
        membershipChanged = true;
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        int index = collider.WorldIndex;
        colliders.RemoveAt(index);
        for (int i = index; i < colliders.Count; i++) colliders[i].WorldIndex = i;
        // A move waiting for the next query goes with it: with no query in between (no pointer over the
        // window), the waiting list would otherwise keep every removed collider and its object alive.
        if (collider.MovePending)
        {
            moved.Remove(collider);
            collider.MovePending = false;
        }
        collider.World = null;
        collider.WorldIndex = -1;
        membershipChanged = true;
    }

    /// <summary>Called by a collider whose pose changed: it is refreshed before the next query.</summary>
    internal void Moved(Collider collider)
    {
        if (collider.MovePending) return;
        collider.MovePending = true;
        moved.Add(collider);
    }

    /// <summary>
    /// The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> among colliders on
    /// layers in <paramref name="layerMask"/>. Objects on <see cref="Physics.IgnoreRaycastLayer"/> are never hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (ray.Direction.LengthSquared() < 1e-20f || !(maxDistance >= 0)) return false;
        var direction = Vector3.Normalize(ray.Direction);
        Refresh();
        var tester = new NearestHit
        {
            Colliders = treeColliders,
            Origin = ray.Origin,
            Direction = direction,
            LayerMask = layerMask & ~(1 << Physics.IgnoreRaycastLayer),
            HitTriggers = HitsTriggers(triggers),
            HitBackfaces = Physics.QueriesHitBackfaces,
            Triangle = -1,
        };
        float reach = maxDistance;
        if (!tree.Raycast(ref tester, ray.Origin, direction, ref reach) || tester.Collider is null) return false;
        hit.Collider = tester.Collider;
        hit.Distance = reach;
        hit.Point = ray.Origin + direction * reach;
        hit.Normal = tester.Normal;
        hit.TriangleIndex = tester.Triangle;
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, appended to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (ray.Direction.LengthSquared() < 1e-20f) return 0;
        var direction = Vector3.Normalize(ray.Direction);
        Refresh();
        int start = results.Count;
        int mask = layerMask & ~(1 << Physics.IgnoreRaycastLayer);
        bool hitTriggers = HitsTriggers(triggers);
        foreach (var collider in treeColliders)
        {
            if (!Accepts(collider, mask, hitTriggers)) continue;
            if (!collider.IntersectRay(ray.Origin, direction, maxDistance, Physics.QueriesHitBackfaces, out float distance, out var normal, out int triangle)) continue;
            results.Add(new RaycastHit { Collider = collider, Distance = distance, Point = ray.Origin + direction * distance, Normal = normal, TriangleIndex = triangle });
        }
        results.Sort(start, results.Count - start, DistanceOrder.Instance);
        return results.Count - start;
    }

    /// <summary>The same nearest-hit query by testing every collider in turn (the baseline the hierarchy is measured against).</summary>
    public bool RaycastBruteForce(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var direction = Vector3.Normalize(ray.Direction);
        int mask = layerMask & ~(1 << Physics.IgnoreRaycastLayer);
        bool hitTriggers = Physics.QueriesHitTriggers;
        float best = maxDistance;
        foreach (var collider in colliders)
        {
            collider.Refresh();
            if (!Accepts(collider, mask, hitTriggers)) continue;
            if (!collider.IntersectRay(ray.Origin, direction, best, Physics.QueriesHitBackfaces, out float distance, out var normal, out int triangle)) continue;
            best = distance;
            hit = new RaycastHit { Collider = collider, Distance = distance, Point = ray.Origin + direction * distance, Normal = normal, TriangleIndex = triangle };
        }
        return hit.Collider is not null;
    }

    private static bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => Physics.QueriesHitTriggers,
    };

    private static bool Accepts(Collider collider, int mask, bool hitTriggers)
        => (mask & (1 << collider.SceneObject.Layer)) != 0 && (hitTriggers || !collider.IsTrigger);

    /// <summary>
    /// Looks at every collider again now: edits of shape fields (size, centre, radius, mesh) made since the
    /// last query of this frame, with nothing moved, are otherwise seen from the next frame on.
    /// </summary>
    public void SyncColliders()
    {
        seenFrame = -1;
        Refresh();
    }

    private void Refresh()
    {
        long frame = scene.FrameCount;
        if (membershipChanged)
        {
            Rebuild();
            seenFrame = frame;
        }
        else if (frame != seenFrame)
        {
            // Once a frame every collider compares its pose version and shape fields with what it saw.
            for (int i = 0; i < colliders.Count; i++)
                if (Changed(i)) changed.Add(i);
            seenFrame = frame;
        }
        else
        {
            foreach (var collider in moved)
                if (collider.World == this && Changed(collider.WorldIndex)) changed.Add(collider.WorldIndex);
        }
        foreach (var collider in moved) collider.MovePending = false;
        moved.Clear();
        int n = colliders.Count;
        if (changed.Count == 0) return;
        if (wholeRefits >= RefitsBeforeRebuild || pathRefits >= Math.Max(RefitsBeforeRebuild, PathRefitsPerColliderBeforeRebuild * n))
            Rebuild();
        else if (changed.Count * 8 > n)
        {
            // Many movers: one pass over the whole tree costs less than their paths.
            foreach (int i in changed) StoreBounds(i, colliders[i]);
            tree.Refit(mins.AsSpan(0, n), maxs.AsSpan(0, n));
            wholeRefits++;
        }
        else
        {
            foreach (int i in changed)
            {
                StoreBounds(i, colliders[i]);
                tree.RefitItem(i, mins.AsSpan(0, n), maxs.AsSpan(0, n));
            }
            pathRefits += changed.Count;
        }
        changed.Clear();
    }

    private void Rebuild()
    {
        int n = colliders.Count;
        if (treeColliders.Length != n) treeColliders = new Collider[n];
        if (mins.Length < n)
        {
            mins = new Vector3[n];
            maxs = new Vector3[n];
            storedRevisions = new int[n];
        }
        for (int i = 0; i < n; i++)
        {
            colliders[i].Refresh();
            StoreBounds(i, colliders[i]);
        }
        tree.Build(mins.AsSpan(0, n), maxs.AsSpan(0, n));
        // Leaves name colliders by position in leaf order.
        var leafOrder = tree.Items;
        for (int i = 0; i < n; i++) treeColliders[i] = colliders[leafOrder[i]];
        membershipChanged = false;
        wholeRefits = pathRefits = 0;
        changed.Clear();
    }

    /// <summary>Refreshes the collider at <paramref name="index"/>; true when its bounds differ from those in the tree.</summary>
    private bool Changed(int index)
    {
        var collider = colliders[index];
        collider.Refresh();
        return collider.BoundsRevision != storedRevisions[index];
    }

    private void StoreBounds(int index, Collider collider)
    {
        storedRevisions[index] = collider.BoundsRevision;
        var bounds = collider.CachedBounds;
        mins[index] = bounds.Min;
        maxs[index] = bounds.Max;
    }

    private struct NearestHit : ILeafRaycaster
    {
        public Collider[] Colliders;
        public Vector3 Origin;
        public Vector3 Direction;
        public int LayerMask;
        public bool HitTriggers;
        public bool HitBackfaces;
        public Collider? Collider;
        public Vector3 Normal;
        public int Triangle;

        public bool Test(int item, ref float maxDistance)
        {
            var collider = Colliders[item];
            if (!Accepts(collider, LayerMask, HitTriggers)) return false;
            if (!collider.IntersectRay(Origin, Direction, maxDistance, HitBackfaces, out float distance, out var normal, out int triangle)) return false;
            if (distance > maxDistance) return false;
            maxDistance = distance;
            Collider = collider;
            Normal = normal;
            Triangle = triangle;
            return true;
        }
    }

    private sealed class DistanceOrder : IComparer<RaycastHit>
    {
        public static readonly DistanceOrder Instance = new();

        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
