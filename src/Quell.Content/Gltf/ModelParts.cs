using System.Numerics;
using Quell.Engine;

namespace Quell.Content;

/// <summary>One node of an imported model: its place in the tree and what it carries. Poses are already in scene space.</summary>
public sealed record ModelNode
{
    public required string Name { get; init; }

    /// <summary>Index of the parent node, or -1 for a child of the model's root object.</summary>
    public int Parent { get; init; } = -1;

    public Vector3 LocalPosition { get; init; }

    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;

    public Vector3 LocalScale { get; init; } = Vector3.One;

    /// <summary>Index into <see cref="ImportedModel.Meshes"/>, or -1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>Index into <see cref="ImportedModel.Skins"/> when the mesh is skinned, or -1.</summary>
    public int Skin { get; init; } = -1;

    public ModelLight? Light { get; init; }
}

/// <summary>A mesh with the material of each of its sub-meshes (indices into <see cref="ImportedModel.Materials"/>).</summary>
public sealed record ModelMesh(Mesh Mesh, int[] Materials);

/// <summary>The bones of a skin, as node indices in bone order; the bind poses sit in the skinned mesh.</summary>
public sealed record ModelSkin(string Name, int[] Joints);

/// <summary>A light a node carries (from the punctual-lights extension).</summary>
public sealed record ModelLight(LightType Type, Color Color, float Intensity, float Range, float SpotAngle);
