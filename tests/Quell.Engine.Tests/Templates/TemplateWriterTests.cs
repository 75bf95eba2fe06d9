/*
 * Checks that TemplateWriter produces text from which TemplateReader can rebuild the same tree,
 * and that it refuses what the format cannot hold. BuildTree supplies the rich sample and its
 * asset source for the main round trip, while the other tests build small trees of their own. The
 * asset source has to be the same for writing and reading, because textures are stored by name and
 * looked up again. The constructor registers the component types and starts a new scene before
 * each test.
 */
using System.Numerics;
using Quell.Engine.Templates;

namespace Quell.Engine.Tests.Templates;

public sealed class TemplateWriterTests
{
    public TemplateWriterTests()
    {
        TemplateTestSetup.Register();
        _ = new Quell.Engine.Scene();
    }

    /// <summary>
    /// Builds a tree full of awkward cases: two siblings with the same name, a name containing a
    /// slash, an inactive object, a disabled component and references between them. The returned
    /// assets map "pic" to the texture, and without that entry the picture could not be written.
    /// </summary>
    private static (SceneObject root, DictionaryAssets assets) BuildTree()
    {
        var assets = new DictionaryAssets();
        var picture = new Texture2D(1, 1);
        assets.Items["pic"] = picture;
        var root = new SceneObject("root") { Layer = 3, Tag = "Player" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
        var twin1 = new SceneObject("twin");
        var twin2 = new SceneObject("twin");
        var slash = new SceneObject("a/b");
        foreach (var child in new[] { twin1, twin2, slash }) child.Transform.SetParent(root.Transform, false);
        twin2.SetActive(false);
        var camera = twin2.AddComponent<Camera>();
        camera.FieldOfView = 35;
        camera.Enabled = false;
        var e = root.AddComponent<Everything>();
        e.Count = 3;
        e.Ratio = 0.1f;
        e.Text = "héllo <b>";
        e.Mood = Mood.Busy;
        e.Sides = Sides.Left | Sides.Right;
        e.Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        // JSON has no number literal for NaN, so this value needs a form of its own that the
        // reader understands.
        e.Weights = [1, float.NaN];
        e.Path = [Vector3.One];
        e.Maybe = 9;
        e.Tuning = new Tuning { Speed = 2, Steps = [4] };
        e.Other = twin2;
        e.OtherTransform = slash.Transform;
        e.Eye = camera;
        // A second Everything on the same object, so the reference must record which of the two it
        // means.
        e.Peer = root.AddComponent<Everything>();
        e.Peer.Count = 8;
        e.Bones = [twin1.Transform, twin2.Transform];
        e.Picture = picture;
        return (root, assets);
    }

    /// <summary>
    /// Equal text from the original and the copy shows that writing is stable, but a value lost by
    /// the writer would be missing from both texts. The assertions after it therefore compare the
    /// copy with the values set in BuildTree.
    /// </summary>
    [Fact]
    public void Written_trees_read_back_equal_and_write_the_same_text_again()
    {
        var (root, assets) = BuildTree();
        string text = TemplateWriter.Write(root, assets);
        var copy = TemplateReader.Load(text, "written.json", assets);
        Assert.Equal(text, TemplateWriter.Write(copy, assets));

        Assert.Equal(("root", 3, "Player"), (copy.Name, copy.Layer, copy.Tag));
        // Compared as an angle between rotations, since conversion to text and back may change the
        // components slightly.
        Assert.True(Rotations.Angle(root.Transform.LocalRotation, copy.Transform.LocalRotation) < 1e-3f);
        var e = copy.GetComponents<Everything>()[0];
        var twin2 = copy.Transform.GetChild(1).SceneObject;
        Assert.False(twin2.ActiveSelf);
        Assert.Same(twin2, e.Other);
        Assert.Same(copy.Transform.GetChild(2), e.OtherTransform);
        Assert.Same(twin2.GetComponent<Camera>(), e.Eye);
        Assert.False(e.Eye!.Enabled);
        Assert.Equal(35f, e.Eye.FieldOfView);
        Assert.Same(copy.GetComponents<Everything>()[1], e.Peer);
        Assert.Equal(8, e.Peer!.Count);
        Assert.True(float.IsNaN(e.Weights[1]));
        Assert.Equal(("héllo <b>", Mood.Busy, Sides.Left | Sides.Right, 9), (e.Text, e.Mood, e.Sides, e.Maybe));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), e.Tint);
        Assert.Equal([4], e.Tuning.Steps);
        Assert.Same(assets.Items["pic"], e.Picture);
    }

    /// <summary>
    /// Only Intensity is changed, so Range and the untouched transform must be absent. The string
    /// checks are case-sensitive and search the whole text, so the object's name must not contain
    /// the words they look for.
    /// </summary>
    [Fact]
    public void Fields_left_at_their_defaults_are_not_written()
    {
        var root = new SceneObject("plain");
        root.AddComponent<Light>().Intensity = 2;
        string text = TemplateWriter.Write(root);
        Assert.Contains("\"Intensity\": 2", text);
        Assert.DoesNotContain("Range", text);
        Assert.DoesNotContain("transform", text);
    }

    /// <summary>
    /// Two values with no written form: an object outside the tree being written, which no path
    /// from the root can reach, and a texture for which no asset source supplies a name.
    /// </summary>
    [Fact]
    public void References_that_cannot_be_written_are_refused_with_the_field_named()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.AddComponent<Everything>().Other = outside;
        var error = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(root));
        Assert.Contains("field Other", error.Message);

        var second = new SceneObject("second");
        second.AddComponent<Everything>().Picture = new Texture2D(1, 1);
        Assert.Contains("no name", Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(second)).Message);
    }

    /// <summary>
    /// The object points to itself, so following Next never ends. The writer must stop with an
    /// error that names the component's field.
    /// </summary>
    [Fact]
    public void A_ring_of_plain_data_is_refused_instead_of_written_forever()
    {
        var ring = new Ring();
        ring.Next = ring;
        var holder = new SceneObject("holder");
        holder.AddComponent<Ringed>().Ring = ring;
        var error = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(holder));
        Assert.Contains("field Ring", error.Message);
    }

    /// <summary>
    /// The reference crosses from one root to the other. It can be written because both roots go
    /// into the same call, whereas a lone Write refuses a target outside its tree.
    /// </summary>
    [Fact]
    public void A_scene_of_several_roots_round_trips_as_a_list()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.AddComponent<Everything>().Other = b;
        string text = TemplateWriter.WriteAll([a, b]);
        var roots = TemplateReader.LoadAll(text, "scene.json");
        Assert.Equal(["a", "b"], roots.Select(r => r.Name));
        Assert.Same(roots[1], roots[0].GetComponent<Everything>()!.Other);
    }
}
