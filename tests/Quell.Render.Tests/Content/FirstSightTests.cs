/*
 * Packs a small textured model into a bundle in a temporary folder, places it through
 * ContentBundle and compares whole frames byte by byte. One test sets a cold placement against one
 * that follows a prefetch and spare frames; the other runs a PlacementRehearsal in between and
 * uses RehearsalProbe's counters to see which component steps ran. Both draw the cold frame first,
 * destroy that clone and clear the bundle cache, so the second placement cannot lean on the first.
 * The renderer belongs to the shared window, so its spare-work limits are saved first and put back
 * in a finally block.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Content;
using Quell.Engine;
using Quell.Engine.Templates;
using Quell.Render.Tests.Infrastructure;
using SharpGLTF.Schema2;
using Camera = Quell.Engine.Camera;
using Scene = Quell.Engine.Scene;

namespace Quell.Render.Tests.Content;

/// <summary>
/// A model placed from a bundle nobody has touched (cold) and one placed after its bundle was prefetched and the
/// renderer had spare frames (warm) must be the same model with the same pixels; warm, its GPU copies exist
/// before the frame that places it, which then makes none.
/// </summary>
public sealed class FirstSightTests(WindowFixture window) : RenderTest(window), IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test packs into a folder of
    /// its own, which Dispose deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quell-first-sight-").FullName;

    [Fact]
    public async Task Cold_and_warm_placement_give_the_same_model_and_pixels()
    {
        string bundle = MakeBundle();
        var renderer = Window.Host.Renderer;
        double below = renderer.SpareWorkBelow, until = renderer.SpareWorkUntil;
        try
        {
            // Every frame counts as having time to spare, so the test does not depend on the machine's speed.
            Build(() =>
            {
                renderer.SpareWorkBelow = renderer.SpareWorkUntil = double.MaxValue;
                ContentModule.Register();
                SceneKit.Camera(new Vector3(0, 0.4f, -2.5f), new Vector3(8, 0, 0));
                SceneKit.Light(LightType.Directional, Vector3.Zero, new Vector3(30, 190, 0));
            });
            // These frames give the renderer a chance to do its spare work for the bare scene
            // before a model is placed.
            for (int i = 0; i < 10; i++) Frame();

            // Without this, a bundle cached earlier could make the cold placement warm.
            ContentBundle.ClearCache();
            var cold = Build(() => Place(bundle));
            var coldFrame = Frame("first-sight-cold");
            // The description is kept as text because the clone is destroyed before the warm one
            // exists to compare with.
            var coldShape = Build(() => Describe(cold));
            Build(() => EngineObject.DestroyImmediate(cold));
            // Spare frames compile the lit program made for the scene's one light, which the cold frame drew
            // without (with the program for every light, the same pixels); it is the renderer's own, not the model's.
            for (int i = 0; i < 5; i++) Frame();

            ContentBundle.ClearCache();
            // The baseline is read after the cold clone is gone and the spare frames have run, so
            // what is added from here on comes from the prefetch.
            int live = Build(() => RenderBackend.Current!.LiveGpuResources);
            Assert.True(await ContentBundle.PrefetchAsync(bundle));
            // Draws until the preload queue is empty, but for ten frames at most; a queue that
            // never drains then shows up in the resource count below instead of hanging the test.
            for (int i = 0; i < 10 && Build(() => GpuPreload.Count) > 0; i++) Frame();
            int preloaded = Build(() => RenderBackend.Current!.LiveGpuResources);
            // The two extra resources are the square's mesh and its one picture.
            Assert.True(preloaded == live + 2, $"the prefetched mesh and picture were not uploaded in spare frames: {live} GPU resources before, {preloaded} after");

            var warm = Build(() => Place(bundle));
            var warmFrame = Frame("first-sight-warm");
            // Read after the warm frame was drawn: an unchanged count shows that placing and
            // drawing the model left no further GPU resource behind.
            Assert.Equal(preloaded, Build(() => RenderBackend.Current!.LiveGpuResources));
            Assert.Equal(coldShape, Build(() => Describe(warm)));
            int differing = 0;
            // The comparison has no tolerance: one differing colour byte in any pixel fails the
            // test.
            for (int i = 0; i < coldFrame.Pixels.Length; i++) if (coldFrame.Pixels[i] != warmFrame.Pixels[i]) differing++;
            Assert.True(differing == 0, $"{differing} bytes of the warm frame differ from the cold one");
            // Two frames that both lack the model would also be equal, so the pattern itself has
            // to be found in the picture.
            int red = 0, blue = 0;
            for (int i = 0; i < coldFrame.Pixels.Length; i += 4)
            {
                // Pixels are four bytes each, with red at offset 0 and blue at offset 2. The
                // picture's red squares hold 220 against 40 and its blue ones 40 against 200
                // before lighting, well past the margin of 60.
                byte r = coldFrame.Pixels[i], b = coldFrame.Pixels[i + 2];
                if (r > b + 60) red++;
                else if (b > r + 60) blue++;
            }
            Assert.True(red > 200 && blue > 200, $"the model's pattern did not show ({red} red and {blue} blue pixels)");
            Build(() => EngineObject.DestroyImmediate(warm));
        }
        finally
        {
            // Runs on failure too, or the raised limits would carry over into later tests on the
            // same window.
            Build(() => { renderer.SpareWorkBelow = below; renderer.SpareWorkUntil = until; });
        }
    }

    [Fact]
    public async Task A_rehearsed_placement_shows_nothing_runs_none_of_the_content_and_places_the_same_model()
    {
        string bundle = MakeBundle(withProbe: true);
        var renderer = Window.Host.Renderer;
        double below = renderer.SpareWorkBelow, until = renderer.SpareWorkUntil;
        // Created outside the try block so that the finally block can take it out of the scene
        // again.
        var rehearsal = new PlacementRehearsal();
        try
        {
            Build(() =>
            {
                renderer.SpareWorkBelow = renderer.SpareWorkUntil = double.MaxValue;
                ContentModule.Register();
                // The template names this component only by the string "RehearsalProbe", so the
                // type is registered before the bundle is loaded.
                ComponentRegistry.Register(typeof(RehearsalProbe));
                // The counters are static and would otherwise keep their values from an earlier
                // run in the same process.
                RehearsalProbe.Steps = RehearsalProbe.LaterSteps = 0;
                SceneKit.Camera(new Vector3(0, 0.4f, -2.5f), new Vector3(8, 0, 0));
                SceneKit.Light(LightType.Directional, Vector3.Zero, new Vector3(30, 190, 0));
            });
            for (int i = 0; i < 10; i++) Frame();
            // The reference picture for the rehearsal: each frame drawn while it runs must equal
            // this one byte for byte.
            var empty = Frame("rehearsal-empty");

            ContentBundle.ClearCache();
            var cold = Build(() => Place(bundle));
            var coldFrame = Frame("rehearsal-cold");
            Build(() => EngineObject.DestroyImmediate(cold));
            for (int i = 0; i < 5; i++) Frame();
            Assert.Equal(1, RehearsalProbe.Steps);
            // Read after the clone was destroyed, so the number stays put unless content code runs
            // again. A life of a single frame can count six: enabled, started, update, late
            // update, disabled and destroyed.
            int laterSteps = RehearsalProbe.LaterSteps;
            Assert.True(laterSteps >= 5, $"the cold instance ran {laterSteps} of its later steps");
            int yellow = 0;
            // The line's colour of 1, 0.9, 0.2 is about 255, 230, 51 in bytes and passes all three
            // limits, while the pattern's red of 220, 60, 40 fails on green.
            for (int p = 0; p < coldFrame.Pixels.Length; p += 4)
                if (coldFrame.Pixels[p] > 200 && coldFrame.Pixels[p + 1] > 170 && coldFrame.Pixels[p + 2] < 110) yellow++;
            Assert.True(yellow > 30, $"the model's line did not show ({yellow} yellow pixels)");

            ContentBundle.ClearCache();
            PlacementRehearsal.Clear();
            // The system joins the scene only now, so the cold placement above was made without
            // it, and it is in place before the prefetch starts.
            Build(() => Scene.AddSystem(rehearsal));
            Assert.True(await ContentBundle.PrefetchAsync(bundle));
            // The prefetch readied the probe's code (see ComponentRegistry.PrepareCode) without running any of it.
            Assert.Equal(laterSteps, RehearsalProbe.LaterSteps);
            // Every frame until the rehearsal is over shows the empty scene: what it draws lands under the clear.
            for (int i = 0; i < 20 && (rehearsal.Rehearsed == 0 || Build(() => rehearsal.Busy)); i++)
            {
                // The loop goes on until one rehearsal has been counted and none is busy, or for
                // twenty frames; if none finished by then, the count after the loop fails.
                var frame = Frame($"rehearsal-frame-{i}");
                int differing = 0;
                for (int p = 0; p < empty.Pixels.Length; p++) if (empty.Pixels[p] != frame.Pixels[p]) differing++;
                Assert.True(differing == 0, $"{differing} bytes of frame {i} of the rehearsal differ from the empty scene");
            }
            Assert.Equal(1, rehearsal.Rehearsed);
            Assert.Equal(laterSteps, RehearsalProbe.LaterSteps);
            // The square, the sprite and the line each went through a draw of their own kind under the clear.
            Assert.Equal(3, Build(() => renderer.LastRehearsedItems));
            // Still the one creation from the cold placement, so the rehearsal did not run
            // OnCreated either.
            Assert.Equal(1, RehearsalProbe.Steps);
            // Inactive objects are searched as well, so a hidden leftover of the rehearsal would
            // be found. Colliders count because the template's root carries a BoxCollider.
            Assert.Equal(0, Build(() => Scene.FindAll<Renderer>(includeInactive: true).Count + Scene.FindAll<Quell.Engine.Physics.Collider>(includeInactive: true).Count));

            var warm = Build(() => Place(bundle));
            var warmFrame = Frame("rehearsal-warm");
            int changed = 0;
            for (int p = 0; p < coldFrame.Pixels.Length; p++) if (coldFrame.Pixels[p] != warmFrame.Pixels[p]) changed++;
            Assert.True(changed == 0, $"{changed} bytes of the rehearsed placement differ from the cold one");
            // One creation for the cold clone and one for this one; the rehearsal in between added
            // none.
            Assert.Equal(2, RehearsalProbe.Steps);
            Build(() => EngineObject.DestroyImmediate(warm));
        }
        finally
        {
            Build(() =>
            {
                Scene.RemoveSystem(rehearsal);
                renderer.SpareWorkBelow = below;
                renderer.SpareWorkUntil = until;
            });
        }
    }

    /// <summary>Content code in the rehearsal test's model: counts its created steps, and apart from them every later step.</summary>
    public sealed class RehearsalProbe : Component
    {
        /// <summary>
        /// Static because the template creates the instances, so the test reads totals without
        /// having to find a component, even after the clone is destroyed.
        /// </summary>
        public static int Steps;
        public static int LaterSteps;

        protected override void OnCreated() => Steps++;

        protected override void OnEnabled() => LaterSteps++;

        protected override void OnStarted() => LaterSteps++;

        protected override void OnUpdate() => LaterSteps++;

        protected override void OnLateUpdate() => LaterSteps++;

        protected override void OnDisabled() => LaterSteps++;

        protected override void OnDestroyed() => LaterSteps++;
    }

    /// <summary>
    /// Loads the bundle, clones its "Model" asset and unloads the bundle at once. The clone is
    /// drawn after that, so it relies on Unload(false) leaving the loaded mesh and materials
    /// usable. A missing bundle or asset is not handled and ends the test with an exception.
    /// </summary>
    private static SceneObject Place(string path)
    {
        var bundle = ContentBundle.LoadFromFile(path)!;
        var template = (TemplateAsset)bundle.LoadAsset("Model")!;
        var clone = template.Instantiate();
        bundle.Unload(false);
        return clone;
    }

    /// <summary>The clone's objects with their meshes' sizes and their materials' pictures.</summary>
    private static string Describe(SceneObject clone) => string.Join("; ", clone.GetComponentsInChildren<MeshRenderer>().Select(r =>
        $"{r.SceneObject.Name}: {r.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length} vertices, {string.Join(",", r.SharedMaterials.Select(m => m.MainTexture is Texture2D t ? $"{t.Width}×{t.Height}" : "none"))}"));

    /// <summary>
    /// A bundle with one model: a tilted square with a 16×16 picture (a red and blue pattern); with
    /// <paramref name="withProbe"/> its first asset is a template that carries the model's square, a sprite of the
    /// same picture, a line and a <see cref="RehearsalProbe"/>.
    /// </summary>
    private string MakeBundle(bool withProbe = false)
    {
        var rgba = new byte[16 * 16 * 4];
        for (int i = 0; i < 256; i++)
        {
            // The remainder is the column and the quotient the row, so the picture splits into
            // four 8×8 squares. Pixel 0 (column 0, row 0) gives true ^ true and is blue, pixel 8
            // (column 8, row 0) is red, and pixel 136 (column 8, row 8) is blue again.
            bool red = (i % 16 < 8) ^ (i / 16 < 8);
            rgba[i * 4] = red ? (byte)220 : (byte)40;
            rgba[i * 4 + 1] = 60;
            rgba[i * 4 + 2] = red ? (byte)40 : (byte)200;
            rgba[i * 4 + 3] = 255;
        }
        var root = ModelRoot.CreateModel();
        var material = root.CreateMaterial("Pattern");
        material.InitializePBRMetallicRoughness();
        var image = root.CreateImage("Pattern");
        image.Content = new SharpGLTF.Memory.MemoryImage(ImageCodecs.Current.EncodePng(16, 16, rgba));
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        var primitive = root.CreateMesh("Square").CreatePrimitive();
        // Positions, normals and texture coordinates share one corner order: bottom left, bottom
        // right, top right, top left. Changing the order in one of them alone would twist the
        // picture, and the indices below count on it too.
        primitive.SetVertexAccessor("POSITION", Accessor(root, new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) }, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(root, Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(root, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, DimensionType.VEC2));
        // Each of the two triangles is listed in both windings, so the square shows from either
        // side although only one winding is drawn.
        primitive.SetIndexAccessor(Indices(root, [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]));
        primitive.Material = material;
        var node = root.UseScene("Scene").CreateNode("Square");
        // The primitive's logical parent is the mesh it was created in, which is what a node
        // needs.
        node.Mesh = primitive.LogicalParent;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0), null);
        var source = Directory.CreateDirectory(Path.Combine(folder, "source")).FullName;
        root.SaveGLB(Path.Combine(source, "model.glb"));
        // The plain bundle goes through BundlePacker, which reads bundle.json and the model beside
        // it. The probed one is written entry by entry below because it carries a hand-written
        // template.
        if (!withProbe)
        {
            File.WriteAllText(Path.Combine(source, "bundle.json"), """{ "name": "square", "assets": [ { "name": "Model", "model": "model.glb" } ] }""");
            return BundlePacker.Pack(source, Path.Combine(folder, "square.bundle")).OutputPath;
        }
        string path = Path.Combine(folder, "probed.bundle");
        // The block closes the archive before the path is returned; a zip file gets its directory
        // only on closing and cannot be read before.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            // An archive in create mode allows one open entry at a time, so each entry's stream is
            // closed before the next begins.
            void Entry(string name, byte[] bytes)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
            // The template refers to the sprite by the asset name "Tag", so the two must stay the
            // same. At 40 pixels per unit the 16-pixel picture is 0.4 units wide.
            Entry("manifest.json", System.Text.Encoding.UTF8.GetBytes("""
                { "format": "quell-bundle", "version": 1, "name": "probed", "assets": [ { "name": "Model", "type": "template", "file": "templates/Model.json" },
                  { "name": "Tag", "type": "sprite", "file": "tag.png", "pivot": [0.5, 0.5], "pixelsPerUnit": 40 } ] }
                """));
            // The template's "model.glb#mesh/0" and "model.glb#material/0" point to this entry by
            // name.
            Entry("model.glb", File.ReadAllBytes(Path.Combine(source, "model.glb")));
            Entry("tag.png", ImageCodecs.Current.EncodePng(16, 16, rgba));
            // The root holds the probe and a collider; its three children are the three things
            // that draw, which is the number of rehearsed items the test expects. The line lies at
            // height -0.6, just below the square's edge at -0.5, so the square does not cover it.
            Entry("templates/Model.json", System.Text.Encoding.UTF8.GetBytes("""
                { "name": "Model", "components": [ { "type": "RehearsalProbe" }, { "type": "BoxCollider" } ], "children": [ { "name": "Square",
                  "transform": { "rotation": [0.1438, 0.1953, -0.0287, 0.9697] },
                  "components": [ { "type": "MeshFilter", "fields": { "SharedMesh": { "asset": "model.glb#mesh/0" } } },
                                  { "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "model.glb#material/0" } ] } } ] },
                  { "name": "Tag", "transform": { "position": [0.45, 0.45, -0.1] }, "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "Tag" } } } ] },
                  { "name": "Line", "components": [ { "type": "LineRenderer", "fields": { "UseWorldSpace": false, "StartWidth": 0.03, "EndWidth": 0.03,
                    "Positions": [ [-0.5, -0.6, 0], [0.5, -0.6, 0] ], "StartColor": [1, 0.9, 0.2, 1], "EndColor": [1, 0.9, 0.2, 1] } } ] } ] }
                """));
        }
        return path;
    }

    /// <summary>
    /// Copies the values as raw bytes into a buffer view of their own and describes them as floats.
    /// The dimensions must match T: four Vector3 make 48 bytes, read back as four VEC3. The
    /// unmanaged constraint keeps out types with references, which cannot be viewed as bytes.
    /// </summary>
    private static SharpGLTF.Schema2.Accessor Accessor<T>(ModelRoot root, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Indices need a view of the element array kind, and the encoding must match uint: the
    /// square's twelve indices take 48 bytes.
    /// </summary>
    private static SharpGLTF.Schema2.Accessor Indices(ModelRoot root, uint[] indices)
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>
    /// The cache is emptied before the folder goes, so no cached bundle outlasts the file it came
    /// from.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        ContentBundle.ClearCache();
        // A file that is still held open leaves the temporary folder behind rather than failing a
        // test that has passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
