/*
 * Builds a small glTF model in memory and saves it as one binary file or as text with companion
 * files. Build creates the materials, nodes, light and animation; Grid supplies the geometry, and
 * Mesh and Vertices pack it into buffer views and accessors. Each call starts from an empty model,
 * so nothing carries over between files. The picture is encoded through ImageCodecs.Current, so an
 * encoder must be in place before a model is built.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Engine;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Quell.Content.Tests;

/// <summary>
/// Writes small glTF files with the schema API: a "Body" node with a quad, its child "Arm" at (1, 2, 3) turned
/// 90° about Y with a textured cut-out primitive and a blended one, a spot light "Lamp", and an animation
/// "Wave" that moves and turns the arm.
/// </summary>
public static class TestGltf
{
    /// <summary>
    /// Given in the file's right-handed coordinates. The importer tests mirror it to (1, 2, −3),
    /// and z is not zero so that a missing mirror shows.
    /// </summary>
    public static readonly Vector3 ArmPosition = new(1, 2, 3);
    /// <summary>
    /// In the file this takes +X to −Z; after the importer's mirroring +X goes to +Z.
    /// </summary>
    public static readonly Quaternion ArmRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>A 4×2 picture, every pixel different, as PNG bytes (top row first: red, green, blue, white / black, grey, yellow, cyan).</summary>
    public static byte[] Picture()
    {
        // Four bytes per pixel, so the second row starts at byte 16. Only the last pixel has an
        // alpha below 255.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255,
            0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 0, 255, 0, 255, 255, 128,
        ];
        return ImageCodecs.Current.EncodePng(4, 2, rgba);
    }

    public static ModelRoot Build(int gridSize = 1)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("Scene");

        var plain = root.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        // The channel is a struct, and C# does not allow setting a property on the temporary that
        // Value returns, so it is held in a local. The assignment still reaches the material: the
        // importer test reads this colour back.
        var plainColor = plain.FindChannel("BaseColor")!.Value;
        plainColor.Color = new Vector4(0.5f, 0.25f, 1f, 1f);

        var cutout = root.CreateMaterial("Cutout");
        cutout.InitializePBRMetallicRoughness();
        cutout.Alpha = AlphaMode.MASK;
        // Differs from glTF's default of 0.5, so a reader that ignored the value would be caught.
        cutout.AlphaCutoff = 0.3f;
        var image = root.CreateImage("Picture");
        image.Content = new SharpGLTF.Memory.MemoryImage(Picture());
        // Clamping is not glTF's default wrap either. Minification is linear and magnification
        // nearest; the importer test expects point filtering, so the latter decides.
        cutout.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.LINEAR, TextureInterpolationFilter.NEAREST);

        var glass = root.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness();
        glass.Alpha = AlphaMode.BLEND;

        var body = scene.CreateNode("Body");
        // The grid size changes only this mesh. The arm always adds two grids of two triangles, so
        // size 40 gives 2·40² + 4 = 3204 triangles in all.
        body.Mesh = Mesh(root, "BodyMesh", (Grid(gridSize), plain));
        var arm = body.CreateNode("Arm");
        arm.LocalTransform = new AffineTransform(null, ArmRotation, ArmPosition);
        // The order of the parts matters: tests expect the cut-out as material 0 and the glass as
        // material 1.
        arm.Mesh = Mesh(root, "ArmMesh", (Grid(1), cutout), (Grid(1), glass));

        var lamp = scene.CreateNode("Lamp");
        var light = root.CreatePunctualLight("Spot", PunctualLightType.Spot);
        light.Color = new Vector3(1, 0.5f, 0.25f);
        light.Intensity = 3;
        light.Range = 7;
        // The outer angle is measured from the axis, so π/6 (30°) is a full cone of 60°.
        light.SetSpotCone(0.1f, MathF.PI / 6);
        lamp.PunctualLight = light;

        var wave = root.CreateAnimation("Wave");
        // The movement ends at 1 s and the turn below at 2 s, so the clip is 2 s long and the two
        // channels can be checked at different times.
        wave.CreateTranslationChannel(arm, new Dictionary<float, Vector3> { [0] = ArmPosition, [1] = ArmPosition + new Vector3(0, 0, 2) }, true);
        wave.CreateRotationChannel(arm, new Dictionary<float, Quaternion> { [0] = ArmRotation, [2] = Quaternion.Identity }, true);
        return root;
    }

    /// <summary>A square grid of 2·n² triangles in the XY plane, facing +Z (glTF's viewer side).</summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Indices) Grid(int n)
    {
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        // Runs to n inclusive, because n cells need n + 1 vertices a side: n = 1 gives 4 vertices.
        // n divides the coordinates, so it must be at least 1.
        for (int y = 0; y <= n; y++)
        {
            for (int x = 0; x <= n; x++)
            {
                positions.Add(new Vector3((float)x / n, (float)y / n, 0));
                // glTF counts v from the top of the picture, so the bottom row of vertices gets v
                // = 1.
                uv.Add(new Vector2((float)x / n, 1f - (float)y / n));
            }
        }
        var indices = new List<int>();
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // a is the cell's lower left corner, b lies to its right, c above it and d
                // diagonally across. For n = 2 and the cell (1, 1): a = 4, b = 5, c = 7, d = 8.
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange([a, b, d, a, d, c]); // counter-clockwise seen from +Z
            }
        }
        return (positions.ToArray(), positions.Select(_ => Vector3.UnitZ).ToArray(), uv.ToArray(), indices.ToArray());
    }

    private static SharpGLTF.Schema2.Mesh Mesh(ModelRoot root, string name, params ((Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Indices) Part, SharpGLTF.Schema2.Material Material)[] parts)
    {
        var mesh = root.CreateMesh(name);
        foreach (var (part, material) in parts)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(root, part.Positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(root, part.Normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(root, part.Uv, DimensionType.VEC2));
            // Widened to uint so that the bytes match the UNSIGNED_INT encoding declared for the
            // accessor.
            var indices = part.Indices.Select(i => (uint)i).ToArray();
            var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = root.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
            primitive.Material = material;
        }
        return mesh;
    }

    /// <summary>
    /// Copies the values tightly packed into a view of their own. The dimensions must match T (VEC3
    /// for Vector3, VEC2 for Vector2), since the accessor reads the bytes by that format; the
    /// unmanaged constraint is what lets the array be viewed as bytes.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot root, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>Writes the model as one binary file.</summary>
    public static string WriteBinary(string path, int gridSize = 1)
    {
        Build(gridSize).SaveGLB(path);
        return path;
    }

    /// <summary>Writes the model as text with its buffer and picture in separate files beside it.</summary>
    public static string WriteText(string path)
    {
        Build().SaveGLTF(path);
        return path;
    }
}
