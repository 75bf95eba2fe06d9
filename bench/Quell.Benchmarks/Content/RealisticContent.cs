/*
 * Generates two large test models and, from them, a small book, and keeps the results in a cache
 * folder for later runs. A model is built in memory with its textures, saved as model.glb,
 * described by a bundle.json and packed. The book reuses the saved model.glb files and is put
 * together by running the authoring tool's commands in this process. Both paths write under a
 * temporary name and move the result into place last, so the presence of the final file or folder
 * marks finished work. Pictures, noise and shapes come from fixed seeds and formulas.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Content;
using Quell.Engine;
using SharpGLTF.Schema2;

namespace Quell.Benchmarks;

/// <summary>
/// The realistic benchmark models, made here with SharpGLTF and packed with the authoring tools' bundle packer
/// into a cache folder outside the repository (made once, then reused):
/// <list type="bullet">
/// <item>"character": a skinned, animated figure of 17 joints and about 67k triangles with four PBR pictures
/// (base colour 2048², normal, metallic-roughness and occlusion 1024²) and a one-second walk;</item>
/// <item>"statue200k": a static model of 200k triangles with a 2048² base colour and 1024² normal and
/// metallic-roughness pictures.</item>
/// </list>
/// <see cref="Book"/> puts each on a page of a book made with the authoring tools ("realistic_book").
/// </summary>
internal static class RealisticContent
{
    public const string BookName = "realistic_book";

    /// <summary>
    /// Part of the cache folder's name. Existing bundles are returned without being rebuilt, so a
    /// change to the models or pictures below takes effect on a filled cache only when this value
    /// changes too.
    /// </summary>
    private const string Version = "v1";

    /// <summary>The cache folder: $XDG_CACHE_HOME (or ~/.cache)/quell-bench/realistic-v1.</summary>
    public static string Folder
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // An empty variable is treated like an unset one.
            if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(cache, "quell-bench", "realistic-" + Version);
        }
    }

    /// <summary>The bundles, made first when missing.</summary>
    public static IReadOnlyList<string> Bundles()
    {
        // The image codec has to be registered before the builders run, as they encode their
        // textures through ImageCodecs.Current.
        Quell.Imaging.ImagingModule.Register();
        return [Make("character", Character), Make("statue200k", Statue)];
    }

    /// <summary>
    /// A book of two pages, one per realistic model, made (once) the way a content maker makes one: page pictures
    /// of printed text and a photo, then quell-tools book new, book add-page with each model's folder (packed
    /// with a fit-to-page placement), dataset build and validate. Returns the book folder, or null (with the
    /// tools' words on standard error) when a step fails.
    /// </summary>
    public static string? Book()
    {
        var folder = Path.Combine(Folder, BookName);
        // The catalogue file stands for the whole book: the folder is moved here after its last
        // check, so nothing more is tested.
        if (File.Exists(Path.Combine(folder, BookName + ".json"))) return folder;
        // Called for its effect: it leaves a model.glb per model in the cache folder, which the
        // loop below copies.
        Bundles();
        // Made aside and moved into place at the end, so that a failed or interrupted run leaves no half book.
        var stagingParent = Path.Combine(Folder, ".staging");
        // Leftovers of a run that was killed before its finally block are removed first, so that
        // the book is started in a new folder.
        if (Directory.Exists(stagingParent)) Directory.Delete(stagingParent, recursive: true);
        // Staging lies under the same cache folder as the finished book, since Directory.Move
        // cannot move a folder to another volume. The page pictures and model copies in the
        // temporary folder are not moved and may lie elsewhere.
        var staging = Path.Combine(stagingParent, BookName);
        var work = Directory.CreateTempSubdirectory("quell-bench-book-").FullName;
        try
        {
            if (!Tool("book", "new", staging, "--name", BookName)) return null;
            // Target names the page picture, the content folder and the bundle, while Model names
            // the cached model to copy, so "statue" is made from "statue200k".
            var pages = new (string Target, string Model, Quell.Tracking.Authoring.BookPageKind Kind, int Seed, string Title)[]
            {
                ("character", "character", Quell.Tracking.Authoring.BookPageKind.TextWithPicture, 41, "A walking figure"),
                ("statue", "statue200k", Quell.Tracking.Authoring.BookPageKind.TextWithPicture, 42, "A statue"),
            };
            foreach (var page in pages)
            {
                var picture = Path.Combine(work, page.Target + ".jpg");
                File.WriteAllBytes(picture, Quell.Tracking.Authoring.BookPageArt.Render(page.Kind, page.Seed, 1200, 1600, ".jpg"));
                var source = Directory.CreateDirectory(Path.Combine(work, page.Target)).FullName;
                // The model goes into a folder of its own because it needs another bundle.json
                // here, with a placement on the page, than the one in the cache.
                File.Copy(Path.Combine(Folder, page.Model, "model.glb"), Path.Combine(source, "model.glb"));
                // With two dollar signs the single braces are plain JSON and only double braces
                // insert a value.
                File.WriteAllText(Path.Combine(source, "bundle.json"), $$"""
                    { "name": "{{page.Target}}", "assets": [ { "name": "Model", "model": "model.glb", "placement": { "fitToPage": 0.6, "pageWidthMm": 160, "centre": true } } ] }
                    """);
                // A failed command returns null from here, and the finally block then removes the
                // half-made book.
                if (!Tool("book", "add-page", staging, picture, "--kind", "model", "--content", source, "--title", page.Title)) return null;
            }
            // The dataset is built from the pages folder, so it follows after both pages have been
            // added. Validation comes last because it checks the complete book.
            if (!Tool("dataset", "build", Path.Combine(staging, "pages"), "--out", staging, "--width-mm", "160")) return null;
            if (!Tool("validate", staging)) return null;
            // A folder can be here without its catalogue file, as the early return above did not
            // happen. Directory.Move needs the target to be absent.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.Move(staging, folder);
            return folder;
        }
        finally
        {
            // Runs on success and failure alike. After the move the staging parent is empty, and
            // after a failure it still holds the unfinished book.
            Directory.Delete(work, recursive: true);
            if (Directory.Exists(stagingParent)) Directory.Delete(stagingParent, recursive: true);
        }
    }

    /// <summary>Runs one authoring-tool command in this process; false (its output on standard error) when it fails.</summary>
    private static bool Tool(params string[] args)
    {
        // Normal and error output share one writer, so a failure shows the tool's messages in the
        // order in which they were written. On success the text is dropped.
        var output = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, output);
        if (code == 0) return true;
        Console.Error.WriteLine($"quell-tools {string.Join(' ', args)} failed ({code}):\n{output}");
        return false;
    }

    /// <summary>
    /// Returns the cached bundle if there is one, otherwise builds, saves and packs the model. The
    /// build function is called only in the second case, so a filled cache costs a file check.
    /// </summary>
    private static string Make(string name, Func<ModelRoot> build)
    {
        var bundle = Path.Combine(Folder, name + ".bundle");
        if (File.Exists(bundle)) return bundle;
        var source = Directory.CreateDirectory(Path.Combine(Folder, name)).FullName;
        // The saved model stays beside the bundle, because Book and the content benchmark read it
        // directly.
        build().SaveGLB(Path.Combine(source, "model.glb"));
        File.WriteAllText(Path.Combine(source, "bundle.json"), $$"""{ "name": "{{name}}", "assets": [ { "name": "Model", "model": "model.glb" } ] }""");
        // Packing goes to a ".part" name and the move gives the final one, so an interrupted pack
        // is not mistaken for a finished bundle by the check above.
        var packed = BundlePacker.Pack(source, bundle + ".part").OutputPath;
        File.Move(packed, bundle, overwrite: true);
        return bundle;
    }

    /// <summary>
    /// Builds the figure in four stages: joint nodes from a table, one tube of skin around each
    /// joint's segment, material and skin, then the animation. The position of a joint in the table
    /// is its number throughout, in the vertex data, the skin and the walk.
    /// </summary>
    private static ModelRoot Character()
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("Scene");
        var figure = scene.CreateNode("Character");
        // Joints: name, parent, offset from the parent, segment length (the limb drawn from the joint).
        var layout = new (string Name, int Parent, Vector3 Offset, Vector3 Segment, float Radius)[]
        {
            ("Hips", -1, new(0, 1.0f, 0), new(0, 0.18f, 0), 0.16f),
            ("Spine", 0, new(0, 0.18f, 0), new(0, 0.2f, 0), 0.15f),
            ("Chest", 1, new(0, 0.2f, 0), new(0, 0.2f, 0), 0.17f),
            ("Neck", 2, new(0, 0.2f, 0), new(0, 0.1f, 0), 0.06f),
            ("Head", 3, new(0, 0.1f, 0), new(0, 0.24f, 0), 0.11f),
            ("UpperArm.L", 2, new(0.2f, 0.17f, 0), new(0.28f, -0.02f, 0), 0.055f),
            ("LowerArm.L", 5, new(0.28f, -0.02f, 0), new(0.25f, -0.02f, 0), 0.045f),
            ("Hand.L", 6, new(0.25f, -0.02f, 0), new(0.1f, 0, 0), 0.04f),
            ("UpperArm.R", 2, new(-0.2f, 0.17f, 0), new(-0.28f, -0.02f, 0), 0.055f),
            ("LowerArm.R", 8, new(-0.28f, -0.02f, 0), new(-0.25f, -0.02f, 0), 0.045f),
            ("Hand.R", 9, new(-0.25f, -0.02f, 0), new(-0.1f, 0, 0), 0.04f),
            ("UpperLeg.L", 0, new(0.1f, 0, 0), new(0, -0.45f, 0), 0.075f),
            ("LowerLeg.L", 11, new(0, -0.45f, 0), new(0, -0.42f, 0), 0.06f),
            ("Foot.L", 12, new(0, -0.42f, 0), new(0, -0.05f, 0.16f), 0.045f),
            ("UpperLeg.R", 0, new(-0.1f, 0, 0), new(0, -0.45f, 0), 0.075f),
            ("LowerLeg.R", 14, new(0, -0.45f, 0), new(0, -0.42f, 0), 0.06f),
            ("Foot.R", 15, new(0, -0.42f, 0), new(0, -0.05f, 0.16f), 0.045f),
        };
        var joints = new Node[layout.Length];
        var worldStart = new Vector3[layout.Length];
        for (int j = 0; j < layout.Length; j++)
        {
            var (name, parent, offset, _, _) = layout[j];
            // A parent must stand before its children in the table, because its node and world
            // position are looked up here. Parent -1 hangs the joint on the figure node itself.
            joints[j] = (parent < 0 ? figure : joints[parent]).CreateNode(name);
            joints[j].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
            // The rest pose has no rotations, so a world position is the sum of the offsets up the
            // chain. For the head that is 1.0 + 0.18 + 0.2 + 0.2 + 0.1 = 1.68 in height.
            worldStart[j] = (parent < 0 ? Vector3.Zero : worldStart[parent]) + offset;
        }

        // One tube per joint along its segment, blended into the parent joint near its start.
        const int around = 48, along = 40;
        // The five vertex lists grow in step, one entry each per vertex, and the same index in all
        // of them describes the same vertex.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var jointIds = new List<(ushort, ushort, ushort, ushort)>();
        var weights = new List<Vector4>();
        var indices = new List<uint>();
        for (int j = 0; j < layout.Length; j++)
        {
            var (_, parent, _, segment, radius) = layout[j];
            var axis = Vector3.Normalize(segment);
            // The helper direction must not be parallel to the axis, or the cross product would be
            // zero and could not be normalised. An upright segment such as the spine therefore
            // takes X, and a nearly level one such as an arm takes Y.
            var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var up = Vector3.Cross(axis, side);
            // Number of the tube's first vertex in the shared lists, added to its triangle indices
            // below.
            uint first = (uint)positions.Count;
            for (int a = 0; a <= along; a++)
            {
                // Position along the segment from 0 to 1. At both ends the power term below is 1,
                // and the lower bound of 0.05 keeps the radius at about 22 % instead of letting it
                // shrink to a point.
                float t = a / (float)along;
                // Rounded ends: the radius narrows towards both ends of the segment.
                float r = radius * MathF.Sqrt(MathF.Max(0.05f, 1 - MathF.Pow(2 * t - 1, 6)));
                var centre = worldStart[j] + segment * t;
                // Share of the joint's own movement, rising over the first quarter of the segment:
                // t = 0.1 gives 0.4 for the joint and 0.6 for its parent, and from t = 0.25 on the
                // joint counts alone. This lets the skin bend smoothly at the joint. The root has
                // no parent and takes the full weight.
                float blend = parent < 0 ? 1f : Math.Clamp(t / 0.25f, 0f, 1f);
                // One vertex more than there are sides: the last lies on the first but has u = 1
                // instead of 0, so that the texture does not run backwards across the closing
                // strip.
                for (int c = 0; c <= around; c++)
                {
                    float angle = MathF.Tau * c / around;
                    var normal = side * MathF.Cos(angle) + up * MathF.Sin(angle);
                    positions.Add(centre + normal * r);
                    normals.Add(normal);
                    // Each joint uses its own band of the texture, 1/17 of the height: joint 2 at
                    // its middle has v = 2.5 / 17, about 0.147.
                    uvs.Add(new Vector2((float)c / around, (j + t) / layout.Length));
                    // The root names joint 0 twice, which has no effect because the second weight
                    // is 0. The last two places are unused and carry zero weights.
                    jointIds.Add(((ushort)j, (ushort)Math.Max(parent, 0), 0, 0));
                    weights.Add(new Vector4(blend, 1 - blend, 0, 0));
                }
            }
            for (int a = 0; a < along; a++)
                for (int c = 0; c < around; c++)
                {
                    // Corners of one quad, with 49 vertices per ring: i1 is the next one around
                    // and i2 lies one ring further along. A tube has 40 * 48 * 2 = 3,840
                    // triangles, so the 17 tubes make 65,280.
                    uint i0 = first + (uint)(a * (around + 1) + c), i1 = i0 + 1, i2 = i0 + around + 1, i3 = i2 + 1;
                    indices.AddRange([i0, i2, i1, i1, i2, i3]);
                }
        }

        var material = root.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        SetTexture(root, material, "BaseColor", "Skin base colour", Picture(2048, 1, tint: (210, 160, 130)));
        SetTexture(root, material, "Normal", "Skin normal", Picture(1024, 2, tint: (128, 128, 255)));
        // glTF reads roughness from green and metalness from blue, so this tint gives a fairly
        // rough surface with hardly any metal.
        SetTexture(root, material, "MetallicRoughness", "Skin metal and roughness", Picture(1024, 3, tint: (0, 180, 20)));
        SetTexture(root, material, "Occlusion", "Skin occlusion", Picture(1024, 4, tint: (230, 230, 230)));

        var primitive = root.CreateMesh("Body").CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Floats(root, positions.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Floats(root, normals.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Floats(root, uvs.ToArray(), DimensionType.VEC2));
        // Joint numbers must be integers in glTF, so they cannot go through Floats. Four 16-bit
        // numbers per vertex match the VEC4 format declared below.
        var jointView = root.UseBufferView(MemoryMarshal.AsBytes(jointIds.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = root.CreateAccessor();
        jointAccessor.SetVertexData(jointView, 0, jointIds.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
        primitive.SetVertexAccessor("WEIGHTS_0", Floats(root, weights.ToArray(), DimensionType.VEC4));
        primitive.SetIndexAccessor(Indices(root, indices.ToArray()));
        primitive.Material = material;
        var body = figure.CreateNode("Body");
        body.Mesh = primitive.LogicalParent;
        var skin = root.CreateSkin("Rig");
        // Joints are bound in table order, which is what makes the number j in JOINTS_0 refer to
        // joints[j].
        skin.BindJoints(joints);
        body.Skin = skin;

        // A one-second walk: legs and arms swing against each other, the spine sways.
        var walk = root.CreateAnimation("Walk");
        // Writes eleven rotation keys, 0.1 s apart, for one joint. The sine makes one full turn in
        // the second, so the last key equals the first and the walk repeats without a jump. With
        // 30 degrees and phase 0 the key at 0.2 s is about 28.5 degrees.
        void Swing(int joint, Vector3 axis, float degrees, float phase)
        {
            var keys = new Dictionary<float, Quaternion>();
            for (int k = 0; k <= 10; k++)
            {
                float t = k / 10f;
                keys[t] = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180 * MathF.Sin(MathF.Tau * t + phase));
            }
            walk.CreateRotationChannel(joints[joint], keys, true);
        }
        // The numbers are places in the joint table, here 11 and 14 for the upper legs, so
        // inserting a joint there means changing these calls as well. A phase of half a turn sets
        // the right leg against the left.
        Swing(11, Vector3.UnitX, 30, 0);
        Swing(14, Vector3.UnitX, 30, MathF.PI);
        // The lower legs run 0.8 radians ahead of the upper ones, about 0.13 s, and the two sides
        // stay half a turn apart.
        Swing(12, Vector3.UnitX, 20, 0.8f);
        Swing(15, Vector3.UnitX, 20, MathF.PI + 0.8f);
        // The left arm has the phase of the right leg and the right arm that of the left leg.
        Swing(5, Vector3.UnitX, 25, MathF.PI);
        Swing(8, Vector3.UnitX, 25, 0);
        Swing(1, Vector3.UnitY, 6, 0);
        Swing(4, Vector3.UnitY, 8, 0.5f);
        return root;
    }

    private static ModelRoot Statue()
    {
        var root = ModelRoot.CreateModel();
        // A lumpy sphere of 316 rings × 317 segments: 200k triangles.
        const int rings = 316, segments = 317;
        // One extra ring and one extra column close the shape, which makes 317 * 318 = 100,806
        // vertices. That is more than 16-bit indices can address.
        var positions = new Vector3[(rings + 1) * (segments + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int r = 0; r <= rings; r++)
        {
            // The angle runs from 0 at the top to half a turn at the bottom, where whole rings
            // fall together in the poles.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var direction = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // Scales the radius by 0.92 to 1.08 at most. The factors of theta are whole
                // numbers, so the first and last column get the same bump, apart from rounding,
                // and the seam stays closed.
                float bump = 1 + 0.06f * MathF.Sin(7 * theta) * MathF.Sin(5 * phi) + 0.02f * MathF.Sin(23 * theta + 11 * phi);
                int i = r * (segments + 1) + s;
                positions[i] = direction * bump * 0.5f;
                // The normals are those of the smooth sphere and leave the bumps out.
                normals[i] = direction;
                uvs[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }
        // Reserved for the exact size, 316 * 317 * 6 = 601,032 indices, so the list does not have
        // to grow.
        var indices = new List<uint>(rings * segments * 6);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                uint i0 = (uint)(r * (segments + 1) + s), i1 = i0 + 1, i2 = i0 + segments + 1, i3 = i2 + 1;
                // Corners are ordered so that the front of each triangle faces outwards. The two
                // rows at the poles include triangles without area, since their corners coincide
                // there.
                indices.AddRange([i0, i1, i2, i1, i3, i2]);
            }
        var material = root.CreateMaterial("Stone");
        material.InitializePBRMetallicRoughness();
        SetTexture(root, material, "BaseColor", "Stone base colour", Picture(2048, 5, tint: (170, 165, 150)));
        SetTexture(root, material, "Normal", "Stone normal", Picture(1024, 6, tint: (128, 128, 255)));
        SetTexture(root, material, "MetallicRoughness", "Stone metal and roughness", Picture(1024, 7, tint: (0, 200, 10)));
        var primitive = root.CreateMesh("Statue").CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Floats(root, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Floats(root, normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Floats(root, uvs, DimensionType.VEC2));
        primitive.SetIndexAccessor(Indices(root, indices.ToArray()));
        primitive.Material = material;
        root.UseScene("Scene").CreateNode("Statue").Mesh = primitive.LogicalParent;
        return root;
    }

    /// <summary>
    /// Embeds the PNG as an image of its own and attaches it to the material. The channel name must
    /// exist on the material, which holds after InitializePBRMetallicRoughness, otherwise the null
    /// value throws.
    /// </summary>
    private static void SetTexture(ModelRoot root, SharpGLTF.Schema2.Material material, string channel, string name, byte[] png)
    {
        var image = root.CreateImage(name);
        image.Content = new SharpGLTF.Memory.MemoryImage(png);
        material.FindChannel(channel)!.Value.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
    }

    /// <summary>A picture with smooth bands, fine detail and a little noise, so that PNG compresses it about as well as a painted map.</summary>
    private static byte[] Picture(int size, int seed, (int R, int G, int B) tint)
    {
        // A fixed seed per picture gives the same noise whenever the cache is rebuilt, and
        // different seeds keep the maps from being alike.
        var random = new Random(seed);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                // The two wave terms add at most 0.15 and 0.1 to either side of 0.75, so the shade
                // stays between 0.5 and 1.
                float shade = 0.75f + 0.15f * MathF.Sin(u * 31 + seed) * MathF.Cos(v * 17) + 0.1f * MathF.Sin((u + v) * 211);
                int i = (y * size + x) * 4;
                // Clamped before the cast because the noise adds up to 5: a tint of 255 at full
                // shade can reach 260, which would not fit in a byte.
                rgba[i] = (byte)Math.Clamp(tint.R * shade + random.Next(6), 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(tint.G * shade + random.Next(6), 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(tint.B * shade + random.Next(6), 0, 255);
                rgba[i + 3] = 255;
            }
        return ImageCodecs.Current.EncodePng(size, size, rgba);
    }

    /// <summary>
    /// Copies the array as raw bytes into a new buffer view and declares it as floats. T therefore
    /// has to consist of floats alone, as many as the dimensions state; the joint numbers are
    /// written separately for that reason.
    /// </summary>
    private static Accessor Floats<T>(ModelRoot root, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Stores the triangle corners as 32-bit numbers in a view marked as an index buffer, three per
    /// triangle.
    /// </summary>
    private static Accessor Indices(ModelRoot root, uint[] indices)
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
