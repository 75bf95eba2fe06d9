/*
 * Times how long it takes to open a content bundle, load its model and clone it, and prints one
 * table row per model. Run registers the engine's modules and passes generated grids, then files
 * that already exist, to Measure. Measure packs each model into a bundle in a temporary folder and
 * then repeats a cold pass, a warm pass and the bare SharpGLTF reads. The decoded-data cache of
 * ContentBundle is shared state that links the passes: clearing it makes a pass cold, and the pass
 * right after it is the warm one.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Content;
using Quell.Engine;
using Quell.Engine.Templates;
using Quell.Imaging;
using SharpGLTF.Schema2;

namespace Quell.Benchmarks;

/// <summary>
/// Opening a bundle and cloning its model, cold (nothing decoded yet) and warm (the same unchanged file again),
/// for a small model, one of 50k triangles and one of 200k triangles, the larger two with 4 MB of texture pixels
/// (1024×1024 RGBA). The plain approach beside it: a bare SharpGLTF load of the same glTF file.
/// </summary>
public static class ContentBenchmark
{
    /// <summary>
    /// Length of one frame at 60 Hz, about 16.7 ms. The warm total is held against it for the "in a
    /// frame" column.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        // The option is recognised as the first argument only. "--repeat 0" is raised to 1, while
        // a missing or unreadable number gives 15.
        int repeats = args.Length >= 2 && args[0] == "--repeat" && int.TryParse(args[1], out int r) ? Math.Max(1, r) : 15;
        EngineLog.SetConsole(false);
        // Registration comes before the first Measure, because that already encodes a picture
        // through ImageCodecs.Current and loads a bundle.
        ContentModule.Register();
        ImagingModule.Register();
        _ = new Quell.Engine.Scene();
        var folder = Directory.CreateTempSubdirectory("quell-bench-content-").FullName;
        try
        {
            // Grid is the number of cells along one side, with two triangles per cell: 10 gives
            // 200, 158 gives 49,928 and 317 gives 200,978. Texture is the side of the picture in
            // pixels.
            var cases = new (string Name, int Grid, int Texture)[] { ("small", 10, 64), ("50k", 158, 1024), ("200k", 317, 1024) };
            Console.WriteLine($"times in ms, median of {repeats} (cold: decoded-data cache cleared first; one frame = {FrameMs:0.0} ms)");
            Console.WriteLine("  baseline: SharpGLTF's own parse of the same glTF file (ModelRoot.ParseGLB), cold (read from disk) and warm (bytes in memory); no decode, no upload");
            Console.WriteLine("model   triangles  pixels MB | cold: open   load  (glTF parse  picture decode)  clone   total | warm: open   load  clone  total  in a frame | bare SharpGLTF: cold   warm");
            // One throwaway pass so that the figures measure loading, not the first compilation of the code.
            Measure(folder, "warmup", 4, 16, 1, print: false);
            foreach (var (name, grid, texture) in cases) Measure(folder, name, grid, texture, repeats, print: true);
            // A real file of many nodes (82 objects to clone), when Debian's assimp-testmodels is installed.
            const string engine = "/usr/share/assimp/models/glTF2/2CylinderEngine-glTF-Binary/2CylinderEngine.glb";
            // Grid and texture size are 0 because they are not used for a model that is copied
            // from a file.
            if (File.Exists(engine)) Measure(folder, "engine", 0, 0, repeats, print: true, existing: engine);
            // The realistic models: a skinned character with four PBR pictures, a 200k-triangle statue.
            foreach (var bundle in RealisticContent.Bundles())
            {
                // RealisticContent keeps the model.glb of each bundle in a folder of the bundle's
                // name, so the bundle's file name leads to the model. Measure packs that model
                // again into its own temporary folder.
                var name = Path.GetFileNameWithoutExtension(bundle);
                Measure(folder, name, 0, 0, Math.Min(repeats, 5), print: true, existing: Path.Combine(RealisticContent.Folder, name, "model.glb"));
            }
            Console.WriteLine("in the window, until drawn (cold in a new process, against raylib's LoadModel + DrawModel and SharpGLTF + decode + upload by hand): quell-bench firstsight");
            return 0;
        }
        finally
        {
            ContentBundle.ClearCache();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Prepares one model and times it. With an existing path the grid and texture size play no
    /// part and the file is copied, otherwise a grid is generated. With print false the work is
    /// done and the figures are dropped, which is how the warm-up pass uses it.
    /// </summary>
    private static void Measure(string root, string name, int grid, int textureSize, int repeats, bool print, string? existing = null)
    {
        // The name becomes a subfolder and a bundle file, so it must differ between calls:
        // File.Copy throws if model.glb is already there.
        var folder = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        // At least one pixel, because copied models pass 0 and the picture is encoded before the
        // two cases part.
        var png = Picture(Math.Max(textureSize, 1));
        if (existing is not null) File.Copy(existing, Path.Combine(folder, "model.glb"));
        else Model(grid, png).SaveGLB(Path.Combine(folder, "model.glb"));
        File.WriteAllText(Path.Combine(folder, "bundle.json"), """{ "name": "bench", "assets": [ { "name": "Model", "model": "model.glb" } ] }""");
        var bundlePath = BundlePacker.Pack(folder, Path.Combine(root, name + ".bundle")).OutputPath;
        var glbBytes = File.ReadAllBytes(Path.Combine(folder, "model.glb"));
        // A generated grid has a known count, 2 per cell. A copied file is parsed once, outside
        // the timing, and its triangles are counted.
        int triangles = existing is null ? grid * grid * 2 : ModelRoot.ParseGLB(glbBytes).LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => p.GetTriangleIndices().Count());
        double pixelsMb = existing is null ? textureSize * textureSize * 4 / (1024.0 * 1024.0) : 0;

        var cold = new List<(double Open, double Load, double Clone)>();
        var warm = new List<(double Open, double Load, double Clone)>();
        var parse = new List<double>();
        var decode = new List<double>();
        var bareCold = new List<double>();
        var bareWarm = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            // The order of these three lines makes the difference between the columns: the cache
            // is emptied, the first pass has to decode, and the second finds what the first left.
            // Anything that loads the bundle between them would spoil the cold figure.
            ContentBundle.ClearCache();
            cold.Add(OpenLoadClone(bundlePath));
            warm.Add(OpenLoadClone(bundlePath));
            // The parse and the decode are timed apart from the cold pass, as a guide to what its
            // load time is made of. They are not subtracted from it.
            parse.Add(Time(() => GltfImporter.ReadSchema(new FolderFiles(folder), "model.glb")));
            // Copied models have no known picture bytes here, so their list stays empty and the
            // column prints 0.00.
            if (existing is null) decode.Add(Time(() => ImageCodecs.Current.Decode(png, 4096)));
            // The plain approach: SharpGLTF reading the same file, first and again.
            bareCold.Add(Time(() => ModelRoot.ParseGLB(File.ReadAllBytes(Path.Combine(folder, "model.glb")))));
            // The bytes were read before the loop, so this figure holds parsing without disk
            // access.
            bareWarm.Add(Time(() => ModelRoot.ParseGLB(glbBytes)));
        }
        if (!print) return;
        var c = (Median(cold.Select(x => x.Open)), Median(cold.Select(x => x.Load)), Median(cold.Select(x => x.Clone)));
        var w = (Median(warm.Select(x => x.Open)), Median(warm.Select(x => x.Load)), Median(warm.Select(x => x.Clone)));
        // The total is the median of the sums, which need not equal the sum of the three medians.
        // Passes of (1, 5, 1), (2, 1, 9) and (9, 2, 2) have medians 2, 2 and 2, yet their sums 7,
        // 12 and 13 have the median 12.
        double coldTotal = Median(cold.Select(x => x.Open + x.Load + x.Clone));
        double warmTotal = Median(warm.Select(x => x.Open + x.Load + x.Clone));
        Console.WriteLine($"{name,-7} {triangles,9}  {pixelsMb,9:0.00} | {c.Item1,10:0.00} {c.Item2,6:0.00}  ({Median(parse),10:0.00} {Median(decode),15:0.00})  {c.Item3,6:0.00} {coldTotal,7:0.00} | {w.Item1,10:0.00} {w.Item2,6:0.00} {w.Item3,6:0.00} {warmTotal,6:0.00}  {(warmTotal <= FrameMs ? "yes" : "NO"),10} | {Median(bareCold),20:0.00} {Median(bareWarm),6:0.00}");
    }

    /// <summary>What the viewer does when a page is found: open, load the first asset, clone it, release the file.</summary>
    private static (double Open, double Load, double Clone) OpenLoadClone(string path)
    {
        // One clock runs through all three steps and each step is the difference from the ones
        // before: readings of 3, 10 and 12 ms give open 3, load 7 and clone 2.
        var clock = Stopwatch.StartNew();
        var bundle = ContentBundle.LoadFromFile(path) ?? throw new InvalidOperationException($"{path} did not open");
        double open = clock.Elapsed.TotalMilliseconds;
        // The first asset has to be a template, otherwise the cast throws. Measure's bundle.json
        // declares a single model asset.
        var template = (TemplateAsset)bundle.LoadAsset(bundle.GetAllAssetNames()[0])!;
        double load = clock.Elapsed.TotalMilliseconds - open;
        var clone = template.Instantiate();
        double made = clock.Elapsed.TotalMilliseconds - open - load;
        // Releasing the bundle and destroying the clone come after the last reading, so they are
        // not counted. Without the destruction the clones of all repeats would pile up.
        bundle.Unload(false);
        EngineObject.DestroyImmediate(clone);
        return (open, load, made);
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // The upper of the middle two for an even count, and 0 for an empty list instead of an
        // exception.
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>A smooth pattern with a little noise, so the PNG is neither trivial nor incompressible.</summary>
    private static byte[] Picture(int size)
    {
        // Seeded with the size, so a given size draws the same noise each time and repeated
        // benchmark runs work on equal data.
        var random = new Random(size);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Offset of the pixel in the row-by-row RGBA array, four bytes each: for size 64,
                // x = 2 and y = 1 this is (64 + 2) * 4 = 264.
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(x * 255 / size + random.Next(8));
                rgba[i + 1] = (byte)(y * 255 / size + random.Next(8));
                rgba[i + 2] = (byte)((x ^ y) & 0xFF);
                rgba[i + 3] = 255;
            }
        }
        return ImageCodecs.Current.EncodePng(size, size, rgba);
    }

    /// <summary>One node with a grid of 2·n² triangles and a textured material.</summary>
    private static ModelRoot Model(int n, byte[] png)
    {
        var root = ModelRoot.CreateModel();
        var node = root.UseScene("Scene").CreateNode("Grid");
        var material = root.CreateMaterial("Textured");
        material.InitializePBRMetallicRoughness();
        var image = root.CreateImage("Picture");
        image.Content = new SharpGLTF.Memory.MemoryImage(png);
        // The base colour channel exists because the material was set up as metallic-roughness
        // above, which is what the null-forgiving mark relies on.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        // A grid of n cells has n + 1 points per side, so n = 10 gives 121 vertices. The three
        // arrays share one index per vertex.
        var positions = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (int y = 0; y <= n; y++)
        {
            for (int x = 0; x <= n; x++)
            {
                int i = y * (n + 1) + x;
                // The surface covers one unit along X and Z and waves by up to 0.05 in Y. The
                // normals point straight up and do not follow the waves. n must be above 0, as it
                // is the divisor.
                positions[i] = new Vector3((float)x / n, MathF.Sin(x * 0.1f) * 0.05f, (float)y / n);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2((float)x / n, (float)y / n);
            }
        }
        var indices = new uint[n * n * 6];
        int k = 0;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Corners of one cell: a, its neighbour b in the same row, and c and d below them
                // in the next row. For n = 10 the first cell has 0, 1, 11 and 12.
                uint a = (uint)(y * (n + 1) + x), b = a + 1, c = a + (uint)n + 1, d = c + 1;
                // The triangles a-c-d and a-d-b run anticlockwise seen from above, which glTF
                // takes as the front, in line with the upward normals.
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
            }
        }
        var primitive = root.CreateMesh("Grid").CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(root, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(root, normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(root, uv, DimensionType.VEC2));
        var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        // The primitive's logical parent is the mesh created above, which was not kept in a
        // variable.
        node.Mesh = primitive.LogicalParent;
        return root;
    }

    /// <summary>
    /// Copies the values as raw bytes into a buffer view of their own and describes them as floats.
    /// Nothing checks T against the dimensions, so the caller must pair Vector3 with VEC3 and
    /// Vector2 with VEC2.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot root, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
