/*
 * Packs a sample content folder into a bundle, opens the file again and checks that the loaded
 * assets and their clones carry what the folder and its model hold. Pack supplies the file for
 * most tests, which then go through ContentBundle.LoadFromFile, LoadAsset and Instantiate. The
 * other concern is lifetime: what survives Unload(false) and Unload(true), when the file is let
 * go, and when decoded data is shared between two openings. Placer plays the same sequence inside
 * a running scene, and one test skips the packer by writing a bundle that lists a model file
 * directly.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content.Tests;

public sealed class BundleRoundTripTests : ContentTest
{
    /// <summary>
    /// The folder and the output have fixed names under the test's own directory, so a second call
    /// in one test would write to the same paths. The returned path is the one the packer reports,
    /// not the one passed in.
    /// </summary>
    private string Pack(string? description = null, bool textModel = false)
    {
        var folder = ContentFolder.Make(PathIn("content"), description, textModel);
        return BundlePacker.Pack(folder, PathIn("sample.bundle")).OutputPath;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pack_open_clone_gives_the_model_with_every_added_component_and_field(bool textModel)
    {
        var bundle = ContentBundle.LoadFromFile(Pack(textModel: textModel))!;
        Assert.Equal("sample", bundle.Name);
        // Zeta before Alpha shows that names are not sorted. The order matters because callers,
        // Placer among them, take index 0 as the asset to show.
        Assert.Equal(["Zeta", "Alpha", "Mid", "Wave"], bundle.GetAllAssetNames());
        var template = Assert.IsType<TemplateAsset>(bundle.LoadAsset(bundle.GetAllAssetNames()[0]));
        var clone = template.Instantiate();
        Assert.Equal("Zeta(Clone)", clone.Name);

        var light = clone.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 2.5f, Color.Red), (light.Type, light.Intensity, light.Color));
        var body = clone.Transform.Find("Body")!;
        var sprite = body.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.FlipX);
        // Same, not Equal: the sprite a template refers to and the sprite loaded by name must be
        // one object, or unloading and texture sharing would work on separate copies.
        Assert.Same(bundle.LoadAsset("Mid"), sprite.Sprite);
        var arm = body.Find("Arm")!;
        Assert.False(arm.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, -3), arm.LocalPosition);
        var lamp = clone.Transform.Find("Lamp")!;
        Assert.Equal(("Lamp", 5), (lamp.SceneObject.Tag, lamp.SceneObject.Layer));
        Assert.Equal(LightType.Spot, lamp.GetComponent<Light>()!.Type);
        var eye = clone.Transform.Find("Eye")!;
        Assert.Equal(40f, eye.GetComponent<Camera>()!.FieldOfView);
        // The bones must be the transforms found in this clone. References left pointing into the
        // template would make the two lists differ.
        Assert.Equal([arm, lamp], eye.GetComponent<SkinnedMeshRenderer>()!.Bones);

        // The same objects, meshes and materials as importing the file directly.
        var direct = GltfImporter.ImportFile(PathIn(textModel ? "content/models/test.gltf" : "content/models/test.glb")).Instantiate();
        // Body itself is not compared whole, since the clone's Body carries a SpriteRenderer. Its
        // Arm and the Lamp are, down to their last child.
        Assert.Equal(Shape(direct.Transform.Find("Body")!.Find("Arm")!), Shape(arm));
        Assert.Equal(Shape(direct.Transform.Find("Lamp")!), Shape(lamp));
        var filter = body.GetComponent<MeshFilter>()!;
        var directFilter = direct.Transform.Find("Body")!.GetComponent<MeshFilter>()!;
        Assert.Equal(directFilter.SharedMesh!.Vertices, filter.SharedMesh!.Vertices);
        Assert.Equal(directFilter.SharedMesh.Triangles, filter.SharedMesh.Triangles);
        var materials = arm.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal([2450, 3000], materials.Select(m => m.RenderQueue));
        Assert.Equal((4, 2), (materials[0].MainTexture!.Width, materials[0].MainTexture!.Height));
        bundle.Unload(false);
    }

    /// <summary>
    /// Writes a node and its descendants as one string by calling itself for each child, so one
    /// string comparison covers a whole subtree. A node A with a Light and a bare child B gives
    /// "A[Light](B[]())". The order of components and children counts; field values do not.
    /// </summary>
    private static string Shape(Transform node)
        => $"{node.Name}[{string.Join(",", node.SceneObject.Components.Select(c => c.GetType().Name))}]({string.Join(";", node.Children.Select(Shape))})";

    [Fact]
    public void Textures_sprites_and_clips_load_by_name()
    {
        var bundle = ContentBundle.LoadFromFile(Pack())!;
        var texture = bundle.LoadAsset<Texture2D>("Alpha")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        var sprite = bundle.LoadAsset<Sprite>("Mid")!;
        Assert.Equal((new Rect(1, 0, 2, 2), new Vector2(0, 0), 2f, new Vector4(1, 0, 0, 0)), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border));
        Assert.Same(texture, sprite.Texture);
        var clip = bundle.LoadAsset<AnimationClip>("Wave")!;
        // Several tracks may drive the same node, so duplicates are dropped before comparing. The
        // path runs from below the root, without the root's own name.
        Assert.Equal(["Body/Arm"], clip.Tracks.Select(t => t.Path).Distinct());
        Assert.Same(clip, bundle.LoadAsset("Wave"));
        // Asking for the wrong type gives null and one logged error naming both types, not an
        // exception. An unknown name behaves the same way below.
        Assert.Null(bundle.LoadAsset<Sprite>("Alpha"));
        Assert.Single(ErrorsAbout("\"Alpha\" is a Texture2D, not a Sprite"));
        Assert.Null(bundle.LoadAsset("Nothing"));
        Assert.Single(ErrorsAbout("asset \"Nothing\""));
        bundle.Unload(false);
    }

    [Fact]
    public void Packing_the_same_folder_twice_gives_the_same_bytes_and_asset_order()
    {
        var folder = ContentFolder.Make(PathIn("content"));
        // The two outputs differ in name and moment of writing, so equal bytes mean that neither
        // the output name nor a clock time, such as a ZIP entry's timestamp, gets into the file.
        var first = File.ReadAllBytes(BundlePacker.Pack(folder, PathIn("one.bundle")).OutputPath);
        var second = File.ReadAllBytes(BundlePacker.Pack(folder, PathIn("two.bundle")).OutputPath);
        Assert.Equal(first, second);
        var bundle = ContentBundle.LoadFromFile(PathIn("two.bundle"))!;
        Assert.Equal(["Zeta", "Alpha", "Mid", "Wave"], bundle.GetAllAssetNames());
        bundle.Unload(false);
    }

    [Fact]
    public void Unloading_keeps_every_clone_and_asset_and_releases_the_file()
    {
        var path = Pack();
        // OpenCount is static, so the test compares against the value found here and not against
        // zero.
        int open = ContentBundle.OpenCount;
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Equal(open + 1, ContentBundle.OpenCount);
        var template = bundle.LoadAsset<TemplateAsset>("Zeta")!;
        var clone = template.Instantiate();
        var mesh = clone.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!;
        bundle.Unload(false);
        Assert.False(bundle.IsLoaded);
        Assert.Equal(open, ContentBundle.OpenCount);
        // On Unix a file can be deleted while it is open, so there the OpenCount check above is
        // what proves the release.
        File.Delete(path); // the file is no longer held
        Assert.True(clone.IsAlive());
        Assert.True(mesh.IsAlive());
        // The bundle is closed and its file deleted, so this second clone can draw on nothing but
        // what the template holds in memory.
        var again = template.Instantiate();
        Assert.Same(mesh, again.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh);
        // One step runs so that a destruction put off until the scene advances would show as well.
        Scene.Step();
        Assert.True(clone.IsAlive() && again.IsAlive());
    }

    [Fact]
    public void Unloading_everything_destroys_the_assets_but_not_the_objects()
    {
        var bundle = ContentBundle.LoadFromFile(Pack())!;
        var clone = bundle.LoadAsset<TemplateAsset>("Zeta")!.Instantiate();
        var mesh = clone.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!;
        var texture = bundle.LoadAsset<Texture2D>("Alpha")!;
        bundle.Unload(true);
        Assert.False(mesh.IsAlive());
        Assert.False(texture.IsAlive());
        // The clone lives on although the mesh its MeshFilter refers to is gone, so Unload(true)
        // suits callers that have finished with their clones.
        Assert.True(clone.IsAlive());
    }

    [Fact]
    public void Each_opening_reads_the_file_anew_but_reuses_decoded_data_of_the_unchanged_file()
    {
        var path = Pack();
        var first = ContentBundle.LoadFromFile(path)!;
        var mesh = first.LoadAsset<TemplateAsset>("Zeta")!.Instantiate().Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh;
        first.Unload(false);
        var second = ContentBundle.LoadFromFile(path)!;
        Assert.True(second.IsLoaded);
        // Unload(false) left the first mesh alive, and the second opening hands out that same
        // object because path and write time are unchanged.
        Assert.Same(mesh, second.LoadAsset<TemplateAsset>("Zeta")!.Instantiate().Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh);
        second.Unload(false);

        // A changed file (new write time) is decoded again.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        // The bytes are still the same, so the new write time alone is enough to stop the reuse.
        var third = ContentBundle.LoadFromFile(path)!;
        Assert.NotSame(mesh, third.LoadAsset<TemplateAsset>("Zeta")!.Instantiate().Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh);
        third.Unload(false);
    }

    /// <summary>What the viewer does: open, load the first asset, clone it, and release the file half a second later.</summary>
    private sealed class Placer : Component
    {
        /// <summary>
        /// Must be set between AddComponent and the first Scene.Step, because OnStarted reads it.
        /// </summary>
        public string Path = "";
        [NonSerialized] public SceneObject? Model;
        [NonSerialized] public ContentBundle? Bundle;

        protected override void OnStarted()
        {
            Bundle = ContentBundle.LoadFromFile(Path);
            var first = Bundle!.LoadAsset(Bundle.GetAllAssetNames()[0]);
            // A first asset of another type leaves Model null instead of throwing.
            Model = (first as TemplateAsset)?.Instantiate();
            StartRoutine(Release(Bundle));
        }

        private static System.Collections.IEnumerator Release(ContentBundle bundle)
        {
            yield return Wait.Seconds(0.5f);
            bundle.Unload(false);
        }
    }

    [Fact]
    public void A_placed_model_outlives_its_bundle_released_half_a_second_later()
    {
        // The release waits 0.5 s of scene time, started in the first step. Three more steps make
        // 0.3 s, so the bundle is still open; four further steps make 0.7 s, so it is closed. Both
        // checks stay clear of the exact moment.
        Scene.Clock.FixedStep = 0.1f;
        var placer = new SceneObject("FocusBox").AddComponent<Placer>();
        placer.Path = Pack();
        Scene.Step();
        Assert.True(placer.Bundle!.IsLoaded);
        Scene.Run(3);
        Assert.True(placer.Bundle.IsLoaded);
        Scene.Run(4);
        Assert.False(placer.Bundle.IsLoaded);
        Assert.True(placer.Model.IsAlive());
        Assert.NotNull(SceneObject.Find("Zeta(Clone)"));
    }

    [Fact]
    public void A_model_file_listed_directly_loads_as_a_template_of_its_nodes()
    {
        var glb = File.ReadAllBytes(TestGltf.WriteBinary(PathIn("m.glb")));
        // The manifest names the .glb itself with type "model", so no template file is involved.
        // The root takes its name from the file, m, and not from the asset name, Model.
        var path = RawZip.Write(PathIn("direct.bundle"),
            ("manifest.json", RawZip.Manifest("direct", ("Model", "model", "models/m.glb"))), ("models/m.glb", glb));
        var bundle = ContentBundle.LoadFromFile(path)!;
        var clone = bundle.LoadAsset<TemplateAsset>("Model")!.Instantiate();
        Assert.Equal("m(Clone)", clone.Name);
        Assert.NotNull(clone.Transform.Find("Body")!.Find("Arm")!.GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture);
        bundle.Unload(false);
    }
}
