/*
 * Builds small glTF documents in memory and runs them through the importer, the bundle packer and
 * the bundle loader. SkinnedTriangle starts as a valid skinned mesh, and a test or Allowed then
 * replaces an accessor or chooses other matrices before Json or WriteWithBuffer turns it into
 * files. Accessors with bytes share one growing buffer, and everything refers to everything else
 * by index, so parts are added but not removed or reordered. Allowed documents must import, pack
 * and load, while forbidden ones must throw with an expected piece of the message.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Quell.Content.Tests;

/// <summary>
/// Skins and accessors with no buffer view (they read as zeros, optionally patched by sparse values): what the
/// format allows is imported, packed and loaded; what it forbids is refused with the parser's reason.
/// </summary>
public sealed class SkinAndZeroFilledTests : ContentTest
{
    /// <summary>A triangle skinned to a two-bone chain, built so each case can add or rewrite one part.</summary>
    private sealed class SkinnedTriangle
    {
        /// <summary>
        /// The single buffer behind all views. Views record offsets into it, so bytes may only be
        /// appended; an accessor that a case replaces leaves its bytes here unused.
        /// </summary>
        private readonly List<byte> data = new();
        /// <summary>
        /// The scene lists nodes 0 and 1 only, because node 2 is reached as a child of node 1.
        /// There is no "buffers" entry here, since its length is known only once everything has
        /// been added; the writing methods put it into a copy.
        /// </summary>
        public JsonObject Root { get; } = new()
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["bufferViews"] = new JsonArray(),
            ["accessors"] = new JsonArray(),
            ["skins"] = new JsonArray(),
            ["nodes"] = new JsonArray(),
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 1) }),
            ["scene"] = 0,
        };

        /// <summary>
        /// The constructor places this same object inside Root, so changes made to it afterwards
        /// appear in the written document.
        /// </summary>
        public JsonObject Primitive { get; } = new();
        /// <summary>
        /// These are node indices. A value in JOINTS_0 is a position in this list, so joint 0 means
        /// node 1 and joint 1 means node 2.
        /// </summary>
        public JsonObject Skin { get; } = new() { ["joints"] = new JsonArray(1, 2) };

        /// <summary>
        /// The number of matrices is deliberately not checked against the two joints, so cases can
        /// pass more or fewer. With none, the skin has no inverseBindMatrices property at all.
        /// </summary>
        public SkinnedTriangle(params Matrix4x4[] inverseBinds)
        {
            // Component type 5126 is a four-byte float and 5121 an unsigned byte, so three VEC4 of
            // bytes take 12 bytes and three VEC4 of floats 48. The first vertex is shared equally
            // by both joints, the second follows joint 0 and the third joint 1.
            Primitive["attributes"] = new JsonObject
            {
                ["POSITION"] = Accessor(Floats(0, 0, 0, 1, 0, 0, 0, 1, 0), 5126, 3, "VEC3", min: [0, 0, 0], max: [1, 1, 0]),
                ["JOINTS_0"] = Accessor([0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0], 5121, 3, "VEC4"),
                ["WEIGHTS_0"] = Accessor(Floats(0.5f, 0.5f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0), 5126, 3, "VEC4"),
            };
            if (inverseBinds.Length > 0)
                Skin["inverseBindMatrices"] = Accessor(Floats(inverseBinds.SelectMany(Columns).ToArray()), 5126, inverseBinds.Length, "MAT4");
            Root["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(Primitive) });
            ((JsonArray)Root["skins"]!).Add(Skin);
            // The order of these nodes is fixed by the indices used elsewhere: the scene names 0
            // and 1, the skin's joints 1 and 2, and the animations target 2.
            var nodes = (JsonArray)Root["nodes"]!;
            nodes.Add(new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });
            nodes.Add(new JsonObject { ["name"] = "Root", ["children"] = new JsonArray(2) });
            // The tip rests one unit above its parent, which is the offset TipBind undoes.
            nodes.Add(new JsonObject { ["name"] = "Tip", ["translation"] = new JsonArray(0, 1, 0) });
        }

        /// <summary>Adds an accessor over <paramref name="bytes"/>, or with no buffer view when they are null; returns its index.</summary>
        public int Accessor(byte[]? bytes, int componentType, int count, string type, float[]? min = null, float[]? max = null, JsonObject? sparse = null)
        {
            // The count is written as given and not compared with the length of the bytes, so the
            // caller has to keep them in step.
            var accessor = new JsonObject { ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (bytes is not null) accessor["bufferView"] = View(bytes);
            if (min is not null) accessor["min"] = new JsonArray(min.Select(v => (JsonNode)v).ToArray());
            if (max is not null) accessor["max"] = new JsonArray(max.Select(v => (JsonNode)v).ToArray());
            if (sparse is not null) accessor["sparse"] = sparse;
            var accessors = (JsonArray)Root["accessors"]!;
            accessors.Add(accessor);
            // Accessors are only appended, so an index handed out earlier stays valid when more
            // are added.
            return accessors.Count - 1;
        }

        /// <summary>Sparse values for every vertex of the triangle, over a zero-filled base.</summary>
        public JsonObject SparseForAll(byte[] values) => new()
        {
            ["count"] = 3,
            ["indices"] = new JsonObject { ["bufferView"] = View([0, 1, 2, 0]), ["componentType"] = 5121 },
            ["values"] = new JsonObject { ["bufferView"] = View(values) },
        };

        /// <summary>
        /// Pads with zeros to a multiple of four before appending, because glTF wants float data
        /// aligned to its component size. After a view of 5 bytes, the next would start at offset
        /// 8.
        /// </summary>
        private int View(byte[] bytes)
        {
            while (data.Count % 4 != 0) data.Add(0);
            var views = (JsonArray)Root["bufferViews"]!;
            // The offset must be read before the bytes are appended, or the view would point past
            // its own data. The constructor's views start at 0 (36 bytes of positions), 36 (12 of
            // joints) and 48 (48 of weights), so the matrices start at 96.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = data.Count, ["byteLength"] = bytes.Length });
            data.AddRange(bytes);
            return views.Count - 1;
        }

        /// <summary>
        /// Adds a clip on the tip whose two keys, at times 0 and 1, have an output without a buffer
        /// view, so both read as zeros. It replaces any animations already present, unlike AddClip.
        /// </summary>
        public void AddStillAnimation(string path, string type)
        {
            int input = Accessor(Floats(0, 1), 5126, 2, "SCALAR", min: [0], max: [1]);
            int output = Accessor(null, 5126, 2, type);
            Root["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Still",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 2, ["path"] = path } }),
            });
        }

        /// <summary>Writes NAME.gltf and its buffer beside it as NAME.bin.</summary>
        public void WriteWithBuffer(string folder, string name)
        {
            // Works on a copy, so Root stays without a "buffers" entry and more data can be added
            // before another write.
            var root = (JsonObject)Root.DeepClone();
            // The address is relative, so the two files have to stay in the same folder.
            root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = data.Count, ["uri"] = name + ".bin" });
            File.WriteAllText(Path.Combine(folder, name + ".gltf"), root.ToJsonString());
            File.WriteAllBytes(Path.Combine(folder, name + ".bin"), data.ToArray());
        }

        /// <summary>Adds a clip named <paramref name="name"/> of two keys moving the tip along <paramref name="path"/>.</summary>
        public void AddClip(string name, string path, float[] values)
        {
            // The key count is fixed at two, so the values must hold 8 numbers for a rotation and
            // 6 for a translation or scale.
            int input = Accessor(Floats(0, 1), 5126, 2, "SCALAR", min: [0], max: [1]);
            int output = Accessor(Floats(values), 5126, 2, path == "rotation" ? "VEC4" : "VEC3");
            // Creates the array on the first call and reuses it later, so clips keep the order in
            // which they were added.
            if (Root["animations"] is not JsonArray animations) Root["animations"] = animations = new JsonArray();
            animations.Add(new JsonObject
            {
                ["name"] = name,
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 2, ["path"] = path } }),
            });
        }

        /// <summary>
        /// Embeds the buffer as a base64 data address, so the text is complete in itself and needs
        /// no second file beside it.
        /// </summary>
        public string Json()
        {
            var root = (JsonObject)Root.DeepClone();
            root["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = data.Count,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data.ToArray()),
            });
            return root.ToJsonString();
        }
    }

    private static byte[] Floats(params float[] values)
    {
        // BlockCopy counts in bytes, not elements, and copies in the machine's own byte order;
        // glTF stores little-endian, so this holds on little-endian machines.
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>The sixteen numbers of a matrix in the file's column order (System.Numerics rows are glTF columns).</summary>
    private static float[] Columns(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>
    /// The inverse of the tip's rest position: a point at (0, 1, 0) goes to the origin.
    /// </summary>
    private static readonly Matrix4x4 TipBind = Matrix4x4.CreateTranslation(0, -1, 0);

    /// <summary>
    /// These names are also the switch keys in Allowed. A name that matches no key there falls
    /// through to the plain triangle, so a misspelt case would pass without testing its variation.
    /// </summary>
    public static TheoryData<string> AllowedFiles() => new()
    {
        "plain", "more matrices than joints", "no matrices", "zero-filled texture coordinates", "zero-filled positions",
        "zero-filled joints", "zero-filled colours", "zero-filled morph target", "zero-filled animation output",
        "sparse normals over zeros", "sparse weights over zeros", "a matrix with shear", "a turned matrix",
    };

    /// <summary>
    /// Builds a case in two steps: the first switch picks the inverse bind matrices, the second
    /// replaces or adds vertex data. Names found in neither, such as "plain", get the unchanged
    /// triangle.
    /// </summary>
    private static SkinnedTriangle Allowed(string name)
    {
        var file = name switch
        {
            "more matrices than joints" => new SkinnedTriangle(Matrix4x4.Identity, TipBind, Matrix4x4.CreateScale(2)),
            "no matrices" => new SkinnedTriangle(),
            // Affine but no rotation, scale and translation (a bone under a parent scaled unevenly): the format asks only for the last row.
            "a matrix with shear" => new SkinnedTriangle(Matrix4x4.Identity, new Matrix4x4(1, 0, 0, 0, 0.5f, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1)),
            // A turn whose float entries are orthonormal only to within rounding.
            "a turned matrix" => new SkinnedTriangle(Matrix4x4.Identity, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(-1.1f) * TipBind),
            _ => new SkinnedTriangle(Matrix4x4.Identity, TipBind),
        };
        // This is the live object inside the document. Assigning a new index redirects the
        // attribute, while the accessor it used before remains in the list.
        var attributes = (JsonObject)file.Primitive["attributes"]!;
        switch (name)
        {
            case "zero-filled texture coordinates": attributes["TEXCOORD_0"] = file.Accessor(null, 5126, 3, "VEC2"); break;
            // The bounds are restated as zeros because they must agree with the values read, and
            // the original maximum of (1, 1, 0) would not.
            case "zero-filled positions": attributes["POSITION"] = file.Accessor(null, 5126, 3, "VEC3", min: [0, 0, 0], max: [0, 0, 0]); break;
            case "zero-filled joints": attributes["JOINTS_0"] = file.Accessor(null, 5121, 3, "VEC4"); break;
            case "zero-filled colours": attributes["COLOR_0"] = file.Accessor(null, 5126, 3, "VEC4"); break;
            case "zero-filled morph target":
                file.Primitive["targets"] = new JsonArray(new JsonObject
                {
                    ["POSITION"] = file.Accessor(null, 5126, 3, "VEC3", min: [0, 0, 0], max: [0, 0, 0]),
                    ["NORMAL"] = file.Accessor(null, 5126, 3, "VEC3"),
                });
                break;
            case "zero-filled animation output": file.AddStillAnimation("translation", "VEC3"); break;
            case "sparse normals over zeros":
                // The sparse values cover all three vertices, so each normal ends up as the unit
                // vector (0, 0, 1) and no zero-length normal remains, which ForbiddenFiles shows
                // would be refused.
                attributes["NORMAL"] = file.Accessor(null, 5126, 3, "VEC3", sparse: file.SparseForAll(Floats(0, 0, 1, 0, 0, 1, 0, 0, 1)));
                break;
            case "sparse weights over zeros":
                // The first vertex's weights fall short of one by about 0.00000003, so the check
                // on their sum has to leave room for rounding.
                attributes["WEIGHTS_0"] = file.Accessor(null, 5126, 3, "VEC4", sparse: file.SparseForAll(Floats(0.5f, 0.49999997f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0)));
                break;
        }
        return file;
    }

    [Theory]
    [MemberData(nameof(AllowedFiles))]
    public void What_the_format_allows_imports_packs_and_loads(string name)
    {
        var json = Allowed(name).Json();
        File.WriteAllText(PathIn("skinned.gltf"), json);
        var model = GltfImporter.ImportFile(PathIn("skinned.gltf"));
        var mesh = Assert.Single(model.Meshes).Mesh;
        // Three vertices are expected even when all positions are zero, so coinciding vertices
        // must not be merged.
        Assert.Equal(3, mesh.Vertices.Length);
        // There is one bind pose for each joint, whether the file gave three matrices, two or
        // none.
        Assert.Equal(2, mesh.BindPoses!.Length);
        // The tip's matrix is the second whatever follows it; the file's left-handed mirror keeps a y translation as it is.
        if (name != "no matrices") Assert.Equal(-1, mesh.BindPoses[1].M42, 5);

        var folder = Directory.CreateDirectory(PathIn("content")).FullName;
        File.WriteAllText(Path.Combine(folder, "skinned.gltf"), json);
        // The description ties the asset name "Body" to the model file, and that name is what the
        // bundle is asked for below.
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), """{ "name": "skinned", "assets": [ { "name": "Body", "model": "skinned.gltf" } ] }""");
        BundlePacker.Pack(folder, PathIn("skinned.bundle"));
        var bundle = ContentBundle.LoadFromFile(PathIn("skinned.bundle"));
        Assert.NotNull(bundle);
        Assert.True(bundle.TryLoadAsset("Body", out var asset, out var reason), reason);
        Assert.NotNull(asset);
    }

    /// <summary>
    /// Follows a model with an external buffer through packing, then checks that neither the file
    /// on disk nor the packed copy changed, and that importing from the archive still corrects the
    /// weights.
    /// </summary>
    [Fact]
    public void A_rigged_model_whose_weights_the_parser_evens_out_packs_with_its_buffer_as_it_is_on_disk()
    {
        var file = new SkinnedTriangle(Matrix4x4.Identity, TipBind);
        // Weights that sum to 0.8: the parser's repairing validation scales them to one, in the buffer it was given.
        ((JsonObject)file.Primitive["attributes"]!)["WEIGHTS_0"] = file.Accessor(Floats(0.5f, 0.3f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0), 5126, 3, "VEC4");
        // The second key is a turn of 45 degrees about y: the numbers are the sine and cosine of
        // 22.5 degrees.
        file.AddClip("Nod", "rotation", [0, 0, 0, 1, 0, 0.38268343f, 0, 0.9238795f]);
        file.AddClip("Lift", "translation", [0, 1, 0, 0, 2, 0]);
        file.AddClip("Grow", "scale", [1, 1, 1, 2, 2, 2]);
        var folder = Directory.CreateDirectory(PathIn("rigged")).FullName;
        file.WriteWithBuffer(folder, "rigged");
        // Read before packing, so that a write to the source buffer by Pack would show up in the
        // comparison.
        var onDisk = File.ReadAllBytes(Path.Combine(folder, "rigged.bin"));
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), """{ "name": "rigged", "assets": [ { "name": "Body", "model": "rigged.gltf" } ] }""");

        BundlePacker.Pack(folder, PathIn("rigged.bundle"));

        Assert.Equal(onDisk, File.ReadAllBytes(Path.Combine(folder, "rigged.bin")));
        var bundle = ContentBundle.LoadFromFile(PathIn("rigged.bundle"))!;
        Assert.True(bundle.TryLoadAsset("Body", out _, out var reason), reason);
        bundle.Unload(true);
        using var archive = BundleArchive.Open(PathIn("rigged.bundle"), BundleLimits.Default);
        Assert.Equal(onDisk, archive.Read("rigged.bin"));
        var model = GltfImporter.Import(archive, "rigged.gltf");
        Assert.Equal(["Nod", "Lift", "Grow"], model.Clips.Select(c => c.Name));
        // The weights are evened out in what the viewer reads, as they would be from the file itself.
        var weight = Assert.Single(model.Meshes).Mesh.BoneWeights![0];
        // The first vertex went in as 0.5 and 0.3; divided by their sum of 0.8 they become 0.625
        // and 0.375.
        Assert.Equal(1f, weight.Weight0 + weight.Weight1, 5);
    }

    /// <summary>
    /// Each case is paired with a fragment that the error message must contain, which shows that
    /// the file was refused for the intended reason.
    /// </summary>
    public static TheoryData<string, string> ForbiddenFiles() => new()
    {
        { "fewer matrices than joints", "InverseBindMatrices" },
        { "a matrix whose last row is not 0 0 0 1", "Invalid Matrix" },
        { "zero-filled matrices", "Invalid Matrix" },
        { "zero-filled normals", "NORMAL" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenFiles))]
    public void What_the_format_forbids_is_refused_with_the_reason(string name, string reason)
    {
        // The value 0.99999994 is the closest float below one, so the last row is compared
        // exactly, without a tolerance.
        var file = name switch
        {
            "fewer matrices than joints" => new SkinnedTriangle(Matrix4x4.Identity),
            "a matrix whose last row is not 0 0 0 1" => new SkinnedTriangle(Matrix4x4.Identity, TipBind with { M44 = 0.99999994f }),
            _ => new SkinnedTriangle(Matrix4x4.Identity, TipBind),
        };
        // The count of 2 matches the joints, so only the content is wrong: a matrix of zeros has a
        // last row of 0 0 0 0.
        if (name == "zero-filled matrices") file.Skin["inverseBindMatrices"] = file.Accessor(null, 5126, 2, "MAT4");
        if (name == "zero-filled normals") ((JsonObject)file.Primitive["attributes"]!)["NORMAL"] = file.Accessor(null, 5126, 3, "VEC3");
        File.WriteAllText(PathIn("skinned.gltf"), file.Json());
        var error = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(PathIn("skinned.gltf")));
        Assert.Contains("not a valid glTF file", error.Message);
        Assert.Contains(reason, error.Message);
        // An invalid file must not be reported as a valid one that uses an unsupported feature.
        Assert.DoesNotContain("not supported", error.Message);
    }
}
