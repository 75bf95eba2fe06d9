using System.Numerics;

namespace Quell.Engine.Physics;

/// <summary>What a ray cast hit: the collider, the world point and surface normal there, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Index of the triangle hit on a mesh collider (in the mesh's index order), -1 for other shapes.</summary>
    public int TriangleIndex;

    /// <summary>The transform of the collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => Collider is null ? "no hit" : $"{Collider} at {Point} ({Distance:0.###})";
}
