/*
 * Tests GltfImporter against three kinds of input: real models, the small model from TestGltf, and
 * JSON written or altered on the spot. For the real models SharpGLTF loads the same file a second
 * time and serves as the reference for poses, skinning and animation. glTF is right-handed and the
 * engine's space has z reversed, so expected values go through Mirror before Near compares them.
 * The remaining tests cover what is refused: broken files, required extensions, too many triangles
 * and buffer paths outside the model's folder.
 */
using System.Numerics;
using Quell.Engine;
using SharpGLTF.Schema2;

namespace Quell.Content.Tests;

public sealed class GltfImporterTests : ContentTest
{
    /// <summary>
    /// Compares by distance, bound included. A NaN in either vector fails, because no comparison
    /// with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = "")
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");

    /// <summary>
    /// Its own inverse, so it converts from file to engine space and back.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Fact]
    public void Every_node_of_a_real_model_lands_where_the_file_puts_it_mirrored_in_z()
    {
        var path = RealModels.PathOf("2CylinderEngine-glTF-Binary/2CylinderEngine.glb");
        var model = GltfImporter.ImportFile(path);
        var schema = ModelRoot.Load(path);
        var root = model.Instantiate();
        // Guards the loop below, which walks the schema's nodes and would not notice extra nodes
        // in the import.
        Assert.Equal(82, model.Nodes.Count);
        foreach (var node in schema.LogicalNodes)
        {
            var made = FindByPath(root, model, node.LogicalIndex, schema);
            var world = node.WorldMatrix;
            // The position alone says nothing of rotation or scale, so the next check also follows
            // a point on the x axis. That axis is unchanged by the mirroring, so the same local
            // point serves on both sides.
            Near(Mirror(world.Translation), made.Transform.Position, 1e-2f, $"node {node.LogicalIndex}");
            // A point one unit along the node's local x lands where the file's world matrix puts it, mirrored.
            Near(Mirror(Vector3.Transform(Vector3.UnitX, world)), made.Transform.TransformPoint(Vector3.UnitX), 1e-2f, $"node {node.LogicalIndex} axis");
        }
    }

    /// <summary>
    /// Finds the instantiated object for a schema node. Logical indices follow the file's node
    /// array while the importer numbers nodes in visiting order, so the one has to be translated
    /// into the other.
    /// </summary>
    private static SceneObject FindByPath(SceneObject root, ImportedModel model, int logicalIndex, ModelRoot schema)
    {
        // Nodes are imported depth first from the scene's roots; walk the same order to pair them.
        var order = new List<int>();
        // Adds a parent before its children. If root 4 has the single child 2, the list is [4, 2],
        // and logical node 2 is imported node 1.
        void Visit(Node n) { order.Add(n.LogicalIndex); foreach (var c in n.VisualChildren) Visit(c); }
        foreach (var r in schema.DefaultScene.VisualChildren) Visit(r);
        // The position in the visiting order is the imported index. It would be −1 for a node
        // outside the default scene, so this only serves files whose nodes all hang under that
        // scene.
        var path = model.PathOf(order.IndexOf(logicalIndex));
        return AnimationClip.Resolve(root.Transform, path)!.SceneObject;
    }

    [Fact]
    public void Triangles_face_the_same_way_as_their_normals_after_conversion()
    {
        var model = GltfImporter.ImportFile(RealModels.PathOf("BoxTextured-glTF/BoxTextured.gltf"));
        var mesh = model.Meshes.Single().Mesh;
        var indices = mesh.GetIndices(0);
        // Three indices make one triangle, so i / 3 in the message is the triangle's number.
        for (int i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[indices[i]], mesh.Vertices[indices[i + 1]], mesh.Vertices[indices[i + 2]]);
            // Clockwise fronts: cross(b − a, c − a) points out of the front, as the stored normal does.
            var face = Vector3.Cross(b - a, c - a);
            // Only the first corner's normal is compared. Mirroring z without also reversing the
            // winding would turn every product negative; a triangle without area gives 0 and fails
            // as well.
            Assert.True(Vector3.Dot(face, mesh.Normals[indices[i]]) > 0, $"triangle {i / 3} faces against its normal");
        }
    }

    [Fact]
    public void Our_own_file_converts_poses_materials_light_and_animation()
    {
        var model = GltfImporter.ImportFile(TestGltf.WriteBinary(PathIn("test.glb")));
        Assert.Empty(model.Warnings);
        var root = model.Instantiate();
        // The root is named after the file, test.glb, and the file's own nodes hang below it.
        Assert.Equal("test", root.Name);
        var arm = root.Transform.Find("Body")!.Find("Arm")!;
        Near(Mirror(TestGltf.ArmPosition), arm.LocalPosition);
        // 90° about +Y in the right-handed file is 90° about +Y the other way round here: +X goes to +Z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, arm.LocalRotation));

        var renderer = arm.GetComponent<MeshRenderer>()!;
        var cutout = renderer.SharedMaterials[0];
        var glass = renderer.SharedMaterials[1];
        // The cutoff of 0.3 comes from the file; mode and queue follow from its MASK alpha mode,
        // as those of the glass do from BLEND.
        Assert.Equal((BuiltinShaders.Lit, BuiltinShaders.Cutout, 0.3f, 2450), (cutout.Shader!.Name, cutout.GetFloat("_Mode"), cutout.GetFloat("_Cutoff"), cutout.RenderQueue));
        Assert.Equal((BuiltinShaders.Transparent, 3000), (glass.GetFloat("_Mode"), glass.RenderQueue));
        var texture = Assert.IsType<Texture2D>(cutout.MainTexture);
        // The sampler's CLAMP_TO_EDGE and NEAREST magnification arrive as Clamp and Point.
        Assert.Equal((4, 2, WrapMode.Clamp, FilterMode.Point), (texture.Width, texture.Height, texture.WrapMode, texture.FilterMode));
        var plain = root.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(0.5f, 0.25f, 1f), plain.Color);
        Assert.Equal((BuiltinShaders.Opaque, 2000), (plain.GetFloat("_Mode"), plain.RenderQueue));
        // One submesh for each of the arm's two primitives, matching the two materials above.
        Assert.Equal(2, arm.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);

        var light = root.Transform.Find("Lamp")!.GetComponent<Light>()!;
        Assert.Equal((LightType.Spot, 3f, 7f), (light.Type, light.Intensity, light.Range));
        // The file stores the half angle π/6, or 30°, and the engine's light takes the full one.
        // The last argument is the number of decimals compared.
        Assert.Equal(60f, light.SpotAngle, 3);

        var clip = model.Clips.Single();
        // The length is that of the longer channel: the turn ends at 2 s, the movement at 1 s.
        Assert.Equal(("Wave", 2f), (clip.Name, clip.Length));
        // Sampling writes the pose into the instantiated objects, so the arm is read again after
        // each call. At 1 s the movement is at its last key, (1, 2, 5) in the file and (1, 2, −5)
        // here.
        clip.Sample(root, 1f);
        Near(Mirror(TestGltf.ArmPosition + new Vector3(0, 0, 2)), arm.LocalPosition);
        // At 2 s the rotation has reached identity, so +X stays where it is.
        clip.Sample(root, 2f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, arm.LocalRotation));
    }

    [Fact]
    public void Uv_rows_count_from_the_bottom_of_the_picture()
    {
        var model = GltfImporter.ImportFile(TestGltf.WriteBinary(PathIn("uv.glb")));
        var mesh = model.Meshes[0].Mesh;
        // The grid's corner (0, 0) has glTF uv (0, 1): the bottom-left of the picture.
        int corner = Array.FindIndex(mesh.Vertices, v => v == Vector3.Zero);
        // v is turned over on import: 1 − 1 = 0. The corner is found even if mirroring made its z
        // −0, which compares equal to 0; had no vertex matched, the index −1 would throw here.
        Assert.Equal(Vector2.Zero, mesh.UV[corner]);
    }

    [Fact]
    public void A_skinned_model_gets_bones_and_bind_poses_that_skin_as_the_file_does()
    {
        var path = RealModels.PathOf("simple_skin/simple_skin.gltf");
        var model = GltfImporter.ImportFile(path);
        var schema = ModelRoot.Load(path);
        var root = model.Instantiate();
        var renderer = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(2, renderer.Bones.Length);
        Assert.All(renderer.Bones, b => Assert.True(b.IsChildOf(root.Transform)));
        Assert.True(renderer.SharedMesh!.IsSkinned);
        // Each skin matrix is the file's (bind · joint world · mesh world⁻¹), mirrored in z.
        var skin = schema.LogicalSkins[0];
        // Node 0 is used as the node that carries the mesh. Its inverse takes the skinned result
        // from world space back into the mesh's own space.
        Matrix4x4.Invert(schema.LogicalNodes[0].WorldMatrix, out var meshInverse);
        var ours = renderer.ComputeSkinMatrices();
        for (int j = 0; j < skin.JointsCount; j++)
        {
            var (joint, bind) = skin.GetJoint(j);
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: into
            // the joint's bind space, out to the world by the joint's pose, then back into mesh
            // space.
            var file = bind * joint.WorldMatrix * meshInverse;
            // The matrices are compared by what they do to points. Each p is in engine space, so
            // it is mirrored into file space, transformed by the file's matrix and mirrored back.
            foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-0.5f, 0.25f, -2) })
                Near(Mirror(Vector3.Transform(Mirror(p), file)), Vector3.Transform(p, ours[j]), 1e-4f, $"bone {j} at {p}");
        }
    }

    [Fact]
    public void A_real_animation_samples_like_the_file_mirrored()
    {
        var path = RealModels.PathOf("simple_skin/simple_skin.gltf");
        var model = GltfImporter.ImportFile(path);
        var schema = ModelRoot.Load(path);
        var root = model.Instantiate();
        var clip = model.Clips.Single();
        var animation = schema.LogicalAnimations[0];
        // The joint must be the node that the clip's only track drives, because its sampled
        // rotation is the reference for that track's bone.
        var joint = schema.LogicalNodes[2];
        var track = clip.Tracks.Single();
        Assert.Equal(AnimatedProperty.Rotation, track.Property);
        var bone = AnimationClip.Resolve(root.Transform, track.Path)!;
        foreach (float t in new[] { 0f, 0.7f, 1.3f, 2.5f, 5f })
        {
            clip.Sample(root, t);
            // Rotations are compared by where they send +X, not by their quaternions, since q and
            // −q are the same rotation.
            var expected = joint.GetLocalTransform(animation, t).Rotation;
            var expectedPoint = Mirror(Vector3.Transform(Vector3.UnitX, expected));
            Near(expectedPoint, Vector3.Transform(Vector3.UnitX, bone.LocalRotation), 1e-3f, $"t = {t}");
        }
    }

    [Theory]
    [InlineData("BoxTextured-glTF/BoxTextured.gltf")]           // external buffer and picture
    [InlineData("BoxTextured-glTF-Binary/BoxTextured.glb")]     // everything in one binary file
    [InlineData("BoxTextured-glTF-Embedded/BoxTextured.gltf")]  // buffers and picture as data addresses
    public void Textures_load_whether_external_binary_or_embedded(string file)
    {
        var model = GltfImporter.ImportFile(RealModels.PathOf(file));
        // Six sides of two triangles each.
        Assert.Equal(12, model.TriangleCount);
        var texture = Assert.Single(model.Textures);
        Assert.Equal((211, 211), (texture.Width, texture.Height));
        // The material must use the very texture instance that the model lists, not a second copy.
        Assert.Same(texture, model.Materials.Single().MainTexture);
    }

    public static TheoryData<string> GoodFiles() =>
    [
        "2CylinderEngine-glTF-Binary/2CylinderEngine.glb", "BoxBadNormals-glTF-Binary/BoxBadNormals.glb", "BoxTexcoords-glTF/boxTexcoords.gltf",
        "BoxTextured-glTF-pbrSpecularGlossiness/BoxTextured.gltf", "cameras/Cameras.gltf", "ClearCoat-glTF/ClearCoatTest.gltf",
        "glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_00.gltf", "glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_05.gltf",
        "glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_06.gltf", "glTF-Sample-Models/AnimatedMorphCube-glTF/AnimatedMorphCube.gltf",
        "issue_3269/texcoord_crash.gltf", "textureTransform/TextureTransformTest.gltf", "TestNoRootNode/SceneWithoutNodes.gltf", "wrongTypes/badString.gltf",
    ];

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Files_written_by_other_tools_load_and_instantiate(string file)
    {
        var model = GltfImporter.ImportFile(RealModels.PathOf(file));
        var root = model.Instantiate();
        // The search includes the root's own transform, which stands for no node of the file,
        // hence the 1 taken off. A scene without nodes gives 0 on both sides.
        Assert.Equal(model.Nodes.Count, root.GetComponentsInChildren<Transform>().Count - 1);
        // Each submesh needs a material slot of its own, as the renderer pairs them by index.
        Assert.All(model.Meshes, m => Assert.Equal(m.Mesh.SubMeshCount, m.Materials.Length));
    }

    /// <summary>
    /// The second column must appear in the error. It is the most specific thing expected there: an
    /// extension, an attribute, a missing buffer or, failing that, the file's own name.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { "BoxTextured-glTF-techniqueWebGL/BoxTextured.gltf", "KHR_technique_webgl" },
        { "BoxWithInfinites-glTF-Binary/BoxWithInfinites.glb", "POSITION" },
        { "draco/2CylinderEngine.gltf", "draco" },
        { "IncorrectVertexArrays/Cube.gltf", "Cube.gltf" },
        { "IndexOutOfRange/AllIndicesOutOfRange.gltf", "out of bounds" },
        { "IndexOutOfRange/IndexOutOfRange.gltf", "out of bounds" },
        { "MissingBin/BoxTextured.gltf", "BoxTextured0.bin" },
        { "RecursiveNodes/RecursiveNodes.gltf", "RecursiveNodes.gltf" },
        { "SchemaFailures/sceneWrongType.gltf", "sceneWrongType.gltf" },
        { "TestNoRootNode/NoScene.gltf", "NoScene.gltf" },
        { "wrongTypes/badArray.gltf", "badArray.gltf" },
        { "wrongTypes/badExtension.gltf", "badExtension.gltf" },
        { "wrongTypes/badNumber.gltf", "badNumber.gltf" },
        { "wrongTypes/badObject.gltf", "badObject.gltf" },
        { "wrongTypes/badUint.gltf", "badUint.gltf" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Deliberately_broken_files_are_refused_with_a_reason(string file, string mentioned)
    {
        // Taken before the import, so that only assets made by the refused file count. Tests of
        // this assembly do not run in parallel, so no other test disturbs the number.
        long live = Quell.Engine.Asset.LiveCount;
        var error = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(RealModels.PathOf(file)));
        // Case is ignored, so "draco" also matches an extension name written in capitals.
        Assert.Contains(mentioned, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("http", error.Message, StringComparison.Ordinal);
        Assert.True(Quell.Engine.Asset.LiveCount - live < 64, "a refused file left assets behind");
    }

    /// <summary>
    /// Inlined as a data address, so the triangle file needs no picture beside it.
    /// </summary>
    private const string OnePixelPng = "data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    /// <summary>One textured triangle; <paramref name="count"/> is how the position count is written, <paramref name="webp"/> how a WebP form of the texture is declared.</summary>
    private static string Triangle(string count, string webp)
    {
        // Nine floats of four bytes make the 36 bytes that the JSON declares for the buffer and
        // its view; change one and the others must follow.
        var positions = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var bytes = new byte[36];
        System.Buffer.BlockCopy(positions, 0, bytes, 0, 36);
        // "used" only lists the extension, which leaves it optional, while "required" also demands
        // it from the reader.
        string used = webp switch { "used" => "\"extensionsUsed\": [\"EXT_texture_webp\"],", "required" => "\"extensionsUsed\": [\"EXT_texture_webp\"], \"extensionsRequired\": [\"EXT_texture_webp\"],", _ => "" };
        // The texture keeps its plain source next to the WebP one, so a reader that skips the
        // optional extension still finds a picture.
        string extension = webp == "" ? "" : ", \"extensions\": { \"EXT_texture_webp\": { \"source\": 0 } }";
        // With two dollar signs only doubled braces interpolate, so the JSON's own braces stand as
        // they are. The count is pasted in as text, which keeps spellings such as 3.0 and 3e0 that
        // a number would lose.
        return $$"""
            { "asset": { "version": "2.0" }, {{used}}
              "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}" } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": {{count}}, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
              "images": [ { "uri": "{{OnePixelPng}}" } ],
              "textures": [ { "source": 0 {{extension}} } ],
              "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "material": 0 } ] } ],
              "nodes": [ { "mesh": 0, "name": "Tri" } ], "scenes": [ { "nodes": [0] } ], "scene": 0 }
            """;
    }

    /// <summary>
    /// 3, 3.0 and 3e0 are the same whole number in JSON and must all load; 3.5 cannot be a count. A
    /// null refusal means that the file is expected to load.
    /// </summary>
    [Theory]
    [InlineData("3", "", null)]
    [InlineData("3.0", "", null)]
    [InlineData("3e0", "", null)]
    [InlineData("3", "used", null)]
    [InlineData("3.0", "used", null)]
    [InlineData("3", "required", "requires the glTF extension EXT_texture_webp")]
    [InlineData("3.5", "", "not a valid glTF file")]
    public void What_the_format_allows_is_read_and_what_it_does_not_is_refused(string count, string webp, string? refusal)
    {
        File.WriteAllText(PathIn("tri.gltf"), Triangle(count, webp));
        // Gives null when nothing is thrown, which lets one body serve both the accepted and the
        // refused cases.
        var error = Record.Exception(() => GltfImporter.ImportFile(PathIn("tri.gltf")));
        if (refusal is null)
        {
            Assert.Null(error);
            Assert.Equal(3, GltfImporter.ImportFile(PathIn("tri.gltf")).Meshes[0].Mesh.Vertices.Length);
        }
        else
        {
            Assert.Contains(refusal, Assert.IsType<ContentException>(error).Message);
        }
    }

    [Fact]
    public void A_file_over_the_triangle_limit_is_refused_before_it_is_converted()
    {
        var path = TestGltf.WriteBinary(PathIn("big.glb"), gridSize: 40);
        // Only the triangle limit is lowered. The message gives the whole total, 3200 for the body
        // and 4 for the arm, so counting does not stop at the first triangle over the limit.
        var error = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(path, ImportLimits.Default with { MaxTriangles = 1000 }));
        Assert.Contains("3204 triangles, more than the limit of 1000", error.Message);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    public void A_buffer_reference_that_leaves_the_model_folder_is_refused(string uri)
    {
        var path = TestGltf.WriteText(PathIn("text.gltf"));
        var json = File.ReadAllText(path);
        // Reads the buffer's file name from the saved JSON instead of assuming it. The .bin ending
        // keeps the picture's reference from matching.
        var bin = System.Text.RegularExpressions.Regex.Match(json, "\"uri\"\\s*:\\s*\"([^\"]+\\.bin)\"").Groups[1].Value;
        // Only the buffer's address changes, so the rest of the file is still what the writer
        // produced. The cases climb out of the folder, start at the root, or name a drive.
        File.WriteAllText(path, json.Replace($"\"{bin}\"", $"\"{uri}\""));
        var error = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(path));
        // The message must quote the offending reference, so the user can find it in the file.
        Assert.Contains(uri, error.Message);
    }
}
