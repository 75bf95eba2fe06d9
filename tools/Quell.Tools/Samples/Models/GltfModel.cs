/*
 * Builds one glTF document in memory and saves it as a binary file. The constructor makes the
 * scene that goes with the root, and whatever is added later hangs off that same root. Callers
 * create materials first, hand them to AddMesh together with filled MeshBuilder parts, set the
 * mesh on a node below AddRootNode, and then attach animation to nodes. AddMesh copies the
 * geometry as it stands at that moment, so a MeshBuilder changed afterwards does not alter the
 * mesh. SaveBinary comes last, since it writes what the root holds when it is called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Quell.Tools.Samples.Models;

/// <summary>
/// A thin layer over the glTF schema classes for writing small models: nodes, meshes from
/// <see cref="MeshBuilder"/> parts, metallic-roughness materials (optionally textured) and animations.
/// </summary>
public sealed class GltfModel
{
    private readonly ModelRoot root = ModelRoot.CreateModel();
    private readonly Scene scene;

    public GltfModel(string sceneName) => scene = root.UseScene(sceneName);

    public ModelRoot Root => root;

    public Node AddRootNode(string name) => scene.CreateNode(name);

    /// <summary>A metallic-roughness material; <paramref name="texturePng"/> (PNG bytes) becomes its base-colour map.</summary>
    public Material AddMaterial(string name, Vector4 baseColor, float metallic, float roughness, byte[]? texturePng = null, Vector3? emissive = null)
    {
        var material = root.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The lookup relies on the PBR initialisation above, which creates the channel. The
        // channel refers back to the material, so setting its colour or texture changes the
        // material itself.
        var baseChannel = material.FindChannel("BaseColor")!.Value;
        baseChannel.Color = baseColor;
        if (texturePng is not null)
        {
            var image = root.CreateImage(name + "Map");
            image.Content = new SharpGLTF.Memory.MemoryImage(texturePng);
            // Texture set 0 is the TEXCOORD_0 data that AddMesh writes. The map repeats along u,
            // so it joins up around a sphere, and clamps along v, so filtering at one pole does
            // not pick up texels from the other.
            baseChannel.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.CLAMP_TO_EDGE,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", metallic);
        metalRough.SetFactor("RoughnessFactor", roughness);
        if (emissive is { } glow)
        {
            var emissiveChannel = material.FindChannel("Emissive")!.Value;
            emissiveChannel.Color = new Vector4(glow, 1);
        }
        return material;
    }

    /// <summary>A mesh with one primitive per (part, material) pair.</summary>
    public Mesh AddMesh(string name, params (MeshBuilder Part, Material Material)[] parts)
    {
        var mesh = root.CreateMesh(name);
        foreach (var (part, material) in parts)
        {
            // Each part gets its own primitive because a glTF primitive carries a single material.
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", VertexAccessor(part.Positions.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", VertexAccessor(part.Normals.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(part.TexCoords.ToArray(), DimensionType.VEC2));
            primitive.SetIndexAccessor(IndexAccessor(part.Indices.ToArray()));
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.Material = material;
        }
        return mesh;
    }

    private Accessor VertexAccessor<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        // Reinterprets the structs as raw floats, so T must be tightly packed and agree with the
        // dimensions passed in: 24 Vector3 values give 24 * 12 = 288 bytes. The stride of 0 below
        // means that same tight packing.
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private Accessor IndexAccessor(int[] indices)
    {
        // A negative index throws here; without the check, -1 would become 4294967295 and point
        // far outside the vertices. Full 32-bit indices also let a part hold more than 65535
        // vertices.
        var values = indices.Select(i => checked((uint)i)).ToArray();
        var view = root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>A looping turn of <paramref name="node"/> about <paramref name="axis"/>, one full turn in <paramref name="seconds"/>.</summary>
    public Animation AddTurn(string animationName, Node node, Vector3 axis, float seconds, Quaternion? baseRotation = null)
    {
        // Reuses an animation of the same name, so channels for several nodes can be gathered into
        // one clip that plays together.
        var animation = root.LogicalAnimations.FirstOrDefault(a => a.Name == animationName) ?? root.CreateAnimation(animationName);
        var start = baseRotation ?? Quaternion.Identity;
        // With 4 seconds the keys fall at 0, 1, 2, 3 and 4, for 0, 90, 180, 270 and 360 degrees.
        // The last key is the same orientation as the first, which closes the loop. In start *
        // turn the turn applies first, so the axis is in the node's own frame before its base
        // rotation; it must have unit length.
        var keys = new Dictionary<float, Quaternion>();
        // Quarter turns: spherical interpolation between neighbours then never takes the short way back.
        for (int i = 0; i <= 4; i++) keys[seconds * i / 4] = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(axis, MathF.Tau * i / 4));
        animation.CreateRotationChannel(node, keys, true);
        return animation;
    }

    /// <summary>A bob of <paramref name="node"/> between its position and that position plus <paramref name="lift"/>.</summary>
    public Animation AddBob(string animationName, Node node, Vector3 rest, Vector3 lift, float seconds)
    {
        var animation = root.LogicalAnimations.FirstOrDefault(a => a.Name == animationName) ?? root.CreateAnimation(animationName);
        // The channel replaces the node's translation while it plays, so rest has to match the
        // node's own position or the node jumps. A rest height of 1 with a lift of 0.2 over 2
        // seconds gives heights 1, 1.2 and 1 at times 0, 1 and 2.
        animation.CreateTranslationChannel(node, new Dictionary<float, Vector3>
        {
            [0] = rest,
            [seconds / 2] = rest + lift,
            [seconds] = rest,
        }, true);
        return animation;
    }

    /// <summary>Writes the model as one binary glTF file.</summary>
    public void SaveBinary(string path) => root.SaveGLB(path);
}
