using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>
/// A collider shaped like <see cref="SharedMesh"/> (all sub-meshes), in the object's local space. Rays hit
/// front faces only unless <see cref="Physics.QueriesHitBackfaces"/> is on. The triangles live in a shared
/// <see cref="TriangleTree"/>, built once per mesh revision, on a worker thread from the moment the collider is enabled.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;

    [NonSerialized] private Mesh? seenMesh;
    [NonSerialized] private int seenRevision = -1;
    [NonSerialized] private TriangleTree? tree;
    [NonSerialized] private bool mirrored;

    /// <summary>The triangle tree in use, built on demand; null without a mesh.</summary>
    public TriangleTree? Tree
    {
        get
        {
            Refresh();
            return tree;
        }
    }

    /// <summary>The mesh's triangle tree is built on a worker as the collider is made or enabled, ahead of the first ray cast.</summary>
    protected override void OnJoining()
    {
        if (SharedMesh.IsAlive()) TriangleTree.Prepare(SharedMesh!);
    }

    protected override bool ShapeChanged()
    {
        var mesh = SharedMesh.IsAlive() ? SharedMesh : null;
        if (ReferenceEquals(mesh, seenMesh) && (mesh is null || mesh.Revision == seenRevision)) return false;
        seenMesh = mesh;
        seenRevision = mesh?.Revision ?? -1;
        tree = mesh is null ? null : TriangleTree.For(mesh);
        return true;
    }

    protected override Bounds ComputeWorldBounds()
    {
        mirrored = LocalToWorld.GetDeterminant() < 0;
        if (tree is null || tree.TriangleCount == 0) return new Bounds(LocalToWorld.Translation, Vector3.Zero);
        var local = tree.Bounds;
        return TransformBox(local.Center, local.Extents);
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out Vector3 normal, out int triangle)
    {
        normal = default;
        distance = 0;
        triangle = -1;
        if (tree is null || tree.TriangleCount == 0) return false;
        var localOrigin = Vector3.Transform(origin, WorldToLocal);
        var localDirection = Vector3.TransformNormal(direction, WorldToLocal);
        if (!tree.Raycast(localOrigin, localDirection, maxDistance, hitBackfaces, mirrored, out distance, out triangle, out var localNormal)) return false;
        normal = NormalToWorld(mirrored ? -localNormal : localNormal);
        // A back face hit (with back faces on) reports the side the ray came from.
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
