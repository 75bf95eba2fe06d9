/*
 * Checks how template JSON becomes live scene objects, from field conversion and reference lookup
 * to start-up order and error reports. Load turns text into a single root and LoadAll into a list
 * of roots, while Parse followed by Instantiate splits the work so that one document can make
 * several trees. The constructor supplies a new scene and an empty Probe.Log, and tests read both
 * through static members, so they depend on that reset. EveryKind is the shared sample of accepted
 * input, and BadFiles drives the theory that expects one located error and an empty scene.
 */
using System.Numerics;
using Quell.Engine.Templates;

namespace Quell.Engine.Tests.Templates;

public sealed class TemplateReaderTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before every one.
    /// The scene is discarded here because the tests reach it through Scene.Current, and the log is
    /// cleared because tests compare its entries from the start.
    /// </summary>
    public TemplateReaderTests()
    {
        TemplateTestSetup.Register();
        _ = new Quell.Engine.Scene();
        Probe.Log.Clear();
    }

    /// <summary>
    /// The references rely on details of this text. Paths start with the root's own name, and
    /// "index": 1 counts from zero, so Peer means the second Everything on the child, the disabled
    /// one with Count 2. That child is inactive, which shows that references reach inactive objects
    /// too. The lower-case key "hidden" fills the member read below as Hidden. Changing a value
    /// here means changing the matching assertion.
    /// </summary>
    private const string EveryKind = """
    {
      "name": "root", "layer": 5, "tag": "Player",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Everything", "fields": {
            "Count": -7, "Ratio": 0.25, "Precise": 1e-9, "Small": 255, "Big": 9000000000, "Flag": true,
            "Text": "文字 \"quoted\"", "Mood": "Busy", "Sides": "Left, Right",
            "Flat": [1, 2], "Point": [1, 2, 3], "Four": [1, 2, 3, 4], "Turn": [0, 0, 0, 1],
            "Tint": "#FF000080", "Tint32": [1, 2, 3], "Area": [0, 0, 10, 20],
            "Weights": [0.5, 1.5], "Names": ["a", "b"], "Path": [[0, 0, 1], [0, 1, 0]], "Maybe": 4,
            "Tuning": { "Speed": 3, "Label": "fast", "Steps": [1, 2] },
            "Tunings": [ { "Speed": 1 }, { "Label": "x" } ],
            "Other": { "ref": "root/child" }, "OtherTransform": { "ref": "root/child" },
            "Peer": { "ref": "root/child", "component": "Everything", "index": 1 },
            "Eye": { "ref": "root/child" },
            "Bones": [ { "ref": "root" }, { "ref": "root/child" } ],
            "Picture": { "asset": "page" },
            "hidden": 42
        } }
      ],
      "children": [
        { "name": "child", "active": false, "components": [
            { "type": "Everything" }, { "type": "Everything", "enabled": false, "fields": { "Count": 2 } }, { "type": "Camera", "fields": { "FieldOfView": 30, "ClearMode": "DepthOnly" } } ] }
      ]
    }
    """;

    /// <summary>
    /// Loads the sample once and compares the values member by member, then follows the references
    /// into the child. The asset source must hold "page" before the load, since Picture asks for it
    /// by that name.
    /// </summary>
    [Fact]
    public void Every_kind_of_field_value_is_read()
    {
        var assets = new DictionaryAssets();
        var page = new Texture2D(2, 2);
        assets.Items["page"] = page;
        var root = TemplateReader.Load(EveryKind, "every.json", assets);

        Assert.Equal(("root", 5, "Player"), (root.Name, root.Layer, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Read back with a tolerance, because angles that pass through a rotation and back can
        // pick up float rounding.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var e = root.GetComponent<Everything>()!;
        Assert.Equal((-7, 0.25f, 1e-9, (byte)255, 9000000000L, true), (e.Count, e.Ratio, e.Precise, e.Small, e.Big, e.Flag));
        Assert.Equal("文字 \"quoted\"", e.Text);
        Assert.Equal((Mood.Busy, Sides.Left | Sides.Right), (e.Mood, e.Sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.Flat, e.Point, e.Four));
        Assert.Equal(Quaternion.Identity, e.Turn);
        // The last hex pair of #FF000080 is alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        // The JSON gives three numbers only, so alpha falls back to 255, fully opaque.
        Assert.Equal(new Color32(1, 2, 3, 255), e.Tint32);
        Assert.Equal(new Rect(0, 0, 10, 20), e.Area);
        Assert.Equal([0.5f, 1.5f], e.Weights);
        Assert.Equal(["a", "b"], e.Names);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitY], e.Path);
        Assert.Equal(4, e.Maybe);
        Assert.Equal((3f, "fast"), (e.Tuning.Speed, e.Tuning.Label));
        Assert.Equal([1, 2], e.Tuning.Steps);
        Assert.Equal(2, e.Tunings.Count);
        Assert.Equal("x", e.Tunings[1].Label);
        Assert.Equal(42, e.Hidden);

        var child = root.Transform.Find("child")!.SceneObject;
        Assert.Same(child, e.Other);
        Assert.Same(child.Transform, e.OtherTransform);
        var childEverything = child.GetComponents<Everything>();
        // The child holds two Everything components, so this fails if "index" is ignored and the
        // first match is taken. The Count of 2 and the disabled state checked next belong to the
        // second one alone.
        Assert.Same(childEverything[1], e.Peer);
        Assert.Equal(2, e.Peer!.Count);
        Assert.False(e.Peer.Enabled);
        // This reference names no component. The Camera is picked from the object because the
        // field needs one, just as OtherTransform and Bones turn the same kind of reference into a
        // Transform.
        Assert.Same(child.GetComponent<Camera>(), e.Eye);
        Assert.Equal((30f, CameraClearMode.DepthOnly), (e.Eye!.FieldOfView, e.Eye.ClearMode));
        Assert.Equal([root.Transform, child.Transform], e.Bones);
        Assert.Same(page, e.Picture);
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Parses once and instantiates twice, which is where sharing would show: a list or nested
    /// object kept in the document and handed to both trees would let a change in one instance
    /// appear in the other.
    /// </summary>
    [Fact]
    public void Each_instance_gets_its_own_lists_and_nested_objects()
    {
        var document = TemplateReader.Parse(EveryKind, "every.json");
        var assets = new DictionaryAssets { Items = { ["page"] = new Texture2D(1, 1) } };
        var first = TemplateReader.Instantiate(document, assets).GetComponent<Everything>()!;
        var second = TemplateReader.Instantiate(document, assets).GetComponent<Everything>()!;
        Assert.NotSame(first.Weights, second.Weights);
        Assert.NotSame(first.Names, second.Names);
        Assert.NotSame(first.Tuning, second.Tuning);
        Assert.NotSame(first.Tuning.Steps, second.Tuning.Steps);
        Assert.NotSame(first.Other, second.Other);
        // References must resolve inside the tree being built. The second Other is therefore the
        // second tree's own child, found here by walking from its own root.
        Assert.Same(second.SceneObject.Transform.Find("child")!.SceneObject, second.Other);
    }

    /// <summary>
    /// The roots look for each other in both directions: "first" looks for "deep", which comes
    /// later in the file and sits below another root, and "deep" looks for "first". Both can
    /// succeed only if all objects exist before the first created step runs.
    /// </summary>
    [Fact]
    public void No_step_runs_until_the_whole_file_exists_and_created_steps_find_every_root_by_name()
    {
        const string scene = """
        [
          { "name": "first", "components": [ { "type": "Probe", "fields": { "Label": "first", "LookFor": "deep" } } ] },
          { "name": "second", "children": [ { "name": "deep", "components": [ { "type": "Probe", "fields": { "Label": "deep", "LookFor": "first" } } ] } ] },
          { "name": "sleeping", "active": false, "components": [ { "type": "Probe", "fields": { "Label": "sleeping" } } ] },
          { "name": "off", "components": [ { "type": "Probe", "enabled": false, "fields": { "Label": "off" } } ] }
        ]
        """;
        var roots = TemplateReader.LoadAll(scene, "scene.json");
        Assert.Equal(["first", "second", "sleeping", "off"], roots.Select(r => r.Name));
        Assert.True(roots[0].GetComponent<Probe>()!.FoundOnCreate);
        Assert.True(roots[1].Transform.GetChild(0).GetComponent<Probe>()!.FoundOnCreate);
        // The order follows the file, with created before enabled on each component. A disabled
        // component on an active object still gets its created step but no enabled step, and an
        // inactive object gets neither, so "sleeping" is missing here.
        Assert.Equal(["first:created", "first:enabled", "deep:created", "deep:enabled", "off:created"], Probe.Log);
        // Activating the object later runs the steps held back at load. Skip(5) drops the five
        // entries already checked above.
        roots[2].SetActive(true);
        Assert.Equal(["sleeping:created", "sleeping:enabled"], Probe.Log.Skip(5));
    }

    /// <summary>
    /// The same local position of 1 under a parent at 10 gives two results. By default it stays
    /// local, so the world position is 10 + 1 = 11. With worldPositionStays it is taken as the
    /// world position, so the object stays at 1 although it is parented.
    /// </summary>
    [Fact]
    public void Instantiating_under_a_parent_keeps_local_values_or_world_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        const string json = """{ "name": "m", "transform": { "position": [1, 0, 0] } }""";
        var document = TemplateReader.Parse(json, "m.json");
        var local = TemplateReader.Instantiate(document, null, parent.Transform);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        var world = TemplateReader.Instantiate(document, null, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }

    /// <summary>
    /// The suffix belongs to the instance only: the asset keeps the plain root name. The lookup
    /// through SceneObject.Find also proves that the object is registered in the scene under its
    /// final name.
    /// </summary>
    [Fact]
    public void A_template_asset_names_its_instance_after_the_root_with_clone()
    {
        var document = TemplateReader.Parse("""{ "name": "Dino", "components": [ { "type": "Probe" } ] }""", "dino.json");
        var asset = new TemplateAsset(document);
        var made = asset.Instantiate();
        Assert.Equal("Dino(Clone)", made.Name);
        Assert.Equal("Dino", asset.Name);
        Assert.Same(made, SceneObject.Find("Dino(Clone)"));
    }

    /// <summary>
    /// Object path, component and field are compared exactly, and an empty string means the error
    /// must leave that part empty. Lines and bytes count from 1: in the second line of the "layer"
    /// row, two spaces, the quoted key, the colon and a space fill bytes 1 to 11, so the stray
    /// brace is byte 12. The two Chain rows hit different limits. With 129 objects the JSON nests 2
    /// * 128 + 1 = 257 levels, under 320, so the object limit reports it with a path of 128 names;
    /// with 400 it nests 799 levels and fails with no path.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadFiles => new()
    {
        // json, object path, component, field, part of the problem
        { """{ "name": "a", "components": [ { "type": "System.IO.File" } ] }""", "a", "System.IO.File", "", "not a registered component class" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Nope": 1 } } ] }""", "a", "Everything", "Nope", "no saved field" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "RuntimeOnly": 1 } } ] }""", "a", "Everything", "RuntimeOnly", "no saved field" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Count": "seven" } } ] }""", "a", "Everything", "Count", "expected a number" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Count": 1.5 } } ] }""", "a", "Everything", "Count", "whole number" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Small": 256 } } ] }""", "a", "Everything", "Small", "from 0 to 255" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Mood": 1 } } ] }""", "a", "Everything", "Mood", "expected the name" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Mood": "busy" } } ] }""", "a", "Everything", "Mood", "not a Mood value" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Point": [1, 2] } } ] }""", "a", "Everything", "Point", "[x, y, z]" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Flat": null } } ] }""", "a", "Everything", "Flat", "null is not a Vector2" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Names": ["x", 2] } } ] }""", "a", "Everything", "Names[1]", "expected a string" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Tuning": { "Speedy": 2 } } } ] }""", "a", "Everything", "Tuning.Speedy", "no saved field" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "NotSaved": {} } } ] }""", "a", "Everything", "NotSaved", "cannot be read" },
        { """{ "name": "a", "children": [ { "name": "b", "components": [ { "type": "Everything", "fields": { "Other": { "ref": "a/c" } } } ] } ] }""", "a/b", "Everything", "Other", "names no object" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Eye": { "ref": "a" } } } ] }""", "a", "Everything", "Eye", "no component that is a Camera" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Peer": { "ref": "a", "component": "Everything", "index": 1 } } } ] }""", "a", "Everything", "Peer", "index 1 is past" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Peer": { "ref": "a", "component": "Camera" } } } ] }""", "a", "Everything", "Peer", "has no Camera" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Picture": { "ref": "a" } } } ] }""", "a", "Everything", "Picture", "takes an asset" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Other": { "asset": "x" } } } ] }""", "a", "Everything", "Other", "not to an asset" },
        { """{ "name": "a", "components": [ { "type": "Everything", "fields": { "Other": "a" } } ] }""", "a", "Everything", "Other", "expected {\"ref\"" },
        { """{ "name": "a", "layer": 32 }""", "a", "", "", "\"layer\" must be" },
        { """{ "name": "a", "visible": true }""", "a", "", "", "unknown key \"visible\"" },
        { """{ "name": "a", "transform": { "fields": {} } }""", "a", "Transform", "fields", "only a rect transform" },
        { """{ "name": "a", "children": [ 3 ] }""", "a", "", "", "each child must be an object" },
        { """{ "name": "a", "components": [ { "type": "Transform" } ] }""", "a", "Transform", "", "not a registered" },
        { """{ "name": "a", "name": "b" }""", "", "", "", "not valid JSON" },
        { "{ \"name\": \"a\",\n  \"layer\": }", "", "", "", "(line 2, byte 12)" },
        { "42", "", "", "", "an object or a list" },
        { "{\"\\uDFAA\": 0}", "", "", "", "a string cannot be read (line 1, byte 2" },
        { "{ \"name\": \"a\",\n \"tag\": \"\\uD800\" }", "", "", "", "(line 2, byte 9" },
        { Chain(TemplateLimits.MaxObjectDepth + 1), string.Join("/", Enumerable.Range(0, TemplateLimits.MaxObjectDepth).Select(i => "n")), "", "", "nest more than 128 deep" },
        { Chain(400), "", "", "", "nests more than 320 levels deep" },
        { "[" + string.Join(",", Enumerable.Repeat("{}", TemplateLimits.MaxObjects + 1)) + "]", "", "", "", "more than 131072 objects" },
        { "{ \"components\": [" + string.Join(",", Enumerable.Repeat("{ \"type\": \"Probe\" }", TemplateLimits.MaxComponents + 1)) + "] }", "", "", "", "more than 262144 components" },
    };

    /// <summary>A template of <paramref name="depth"/> objects each the only child of the one before.</summary>
    private static string Chain(int depth)
        => string.Concat(Enumerable.Repeat("{ \"name\": \"n\", \"children\": [", depth - 1)) + "{ \"name\": \"n\" }" + string.Concat(Enumerable.Repeat("] }", depth - 1));

    /// <summary>
    /// The accepting side of the depth limit, paired with the row in BadFiles that is one object
    /// deeper. Every object but the last adds an object and a list, so 128 objects nest 2 * 127 + 1
    /// = 255 JSON levels and stay within the separate limit of 320.
    /// </summary>
    [Fact]
    public void A_chain_as_deep_as_allowed_loads()
    {
        var root = TemplateReader.Load(Chain(TemplateLimits.MaxObjectDepth), "deep.json");
        // Starts at 1 to count the root, since the loop adds one only for each step down to a
        // child.
        int depth = 1;
        for (var t = root.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(TemplateLimits.MaxObjectDepth, depth);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, null)]
    [InlineData(new byte[] { (byte)'{', (byte)'}' }, null)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "not valid JSON")]
    [InlineData(new byte[] { (byte)'{', (byte)'\n', 0xC3, (byte)'}' }, "not UTF-8 text (line 2, byte 1)")]
    public void Template_bytes_are_read_one_way(byte[] bytes, string? problem)
    {
        // Captures the exception instead of asserting one, so that accepted and refused input can
        // share this body. Record.Exception gives null when nothing is thrown.
        var error = Record.Exception(() => TemplateReader.Parse(bytes, "bytes.json"));
        if (problem is null) Assert.Null(error);
        else Assert.Contains(problem, Assert.IsType<TemplateException>(error).Message);
    }

    /// <summary>
    /// Runs once per row of BadFiles through Load, so a row may fail while parsing or while
    /// building objects. In both cases the caller must get a TemplateException and a scene without
    /// leftovers.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_one_error_naming_where_and_makes_nothing(string json, string objectPath, string component, string field, string problem)
    {
        // Taken before the load so that the final check looks at the scene that was current when
        // loading began.
        var scene = Quell.Engine.Scene.Current;
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Load(json, "bad.json"));
        Assert.Equal(("bad.json", objectPath, component, field), (error.File, error.ObjectPath, error.ComponentName, error.FieldName));
        Assert.Contains(problem, error.Message);
        Assert.StartsWith("bad.json: ", error.Message);
        Assert.Empty(scene.Roots);
    }

    /// <summary>
    /// The failure comes late: Parse takes no asset source, so a missing asset can only show while
    /// the tree is being built. The bad field sits in the child, after the parent's Probe in the
    /// file, so the test covers the undoing of work and the holding back of created steps.
    /// </summary>
    [Fact]
    public void A_missing_asset_leaves_nothing_in_the_scene_and_runs_no_step()
    {
        const string json = """
        { "name": "a", "components": [ { "type": "Probe", "fields": { "Label": "a" } } ],
          "children": [ { "name": "b", "components": [ { "type": "Everything", "fields": { "Look": { "asset": "gone" } } } ] } ] }
        """;
        // An object that was there before the load. It must survive, so clean-up may remove only
        // what this load made and may not empty the scene.
        var outsider = new SceneObject("outsider");
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Load(json, "m.json", new DictionaryAssets()));
        Assert.Equal(("a/b", "Everything", "Look"), (error.ObjectPath, error.ComponentName, error.FieldName));
        Assert.Contains("no asset \"gone\" of type Material", error.Message);
        Assert.Equal([outsider], Quell.Engine.Scene.Current.Roots);
        Assert.Empty(Probe.Log);
        Assert.Null(SceneObject.Find("a"));
    }

    /// <summary>
    /// Load returns a single object, so a file with two roots is an error and not a silent choice
    /// of the first. LoadAll is the call for such files.
    /// </summary>
    [Fact]
    public void A_one_root_load_of_a_scene_file_is_refused()
    {
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Load("""[ { "name": "a" }, { "name": "b" } ]""", "s.json"));
        Assert.Contains("2", error.Problem);
        Assert.Empty(Quell.Engine.Scene.Current.Roots);
    }

    /// <summary>
    /// Covers names that a plain slash-separated path cannot express. "twin[1]" is the second
    /// sibling called twin, counting from zero. A slash or opening bracket inside a name takes a
    /// backslash, which JSON doubles, so the reader sees r/a\/b\[c] and finds the child named
    /// a/b[c].
    /// </summary>
    [Fact]
    public void References_reach_same_named_siblings_escaped_names_and_interfaces()
    {
        const string json = """
        { "name": "r", "children": [
            { "name": "twin" }, { "name": "twin", "components": [ { "type": "Marked" } ] }, { "name": "a/b[c]" },
            { "name": "holder", "components": [
                { "type": "Everything", "fields": { "Other": { "ref": "r/twin[1]" }, "Bones": [ { "ref": "r/a\\/b\\[c]" } ] } },
                { "type": "Marked", "fields": { "Partner": { "ref": "r/twin[1]" } } } ] } ] }
        """;
        var root = TemplateReader.Load(json, "r.json");
        var holder = root.Transform.Find("holder")!;
        var second = root.Transform.GetChild(1).SceneObject;
        Assert.Same(second, holder.GetComponent<Everything>()!.Other);
        Assert.Same(root.Transform.GetChild(2), holder.GetComponent<Everything>()!.Bones[0]);
        // The holder has a Marked component of its own, so this also shows that the component is
        // taken from the referenced object and not from the one holding the field.
        Assert.Same(second.GetComponent<Marked>(), holder.GetComponent<Marked>()!.Partner);
    }

    /// <summary>
    /// Template text can name a component only by its registered name; even the full .NET type name
    /// of a registered class is unknown. Registering the same pair again is harmless, but giving a
    /// taken name to another type throws, as does registering the Component base class.
    /// </summary>
    [Fact]
    public void The_registry_is_an_allow_list()
    {
        Assert.False(ComponentRegistry.TryGetType("Quell.Engine.Tests.Templates.Everything", out _));
        Assert.True(ComponentRegistry.TryGetType("Everything", out var type));
        Assert.Equal(typeof(Everything), type);
        ComponentRegistry.Register(typeof(Everything)); // again: nothing happens
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register(typeof(Probe), "Everything"));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Component)));
        Assert.Equal("Camera", ComponentRegistry.NameOf(typeof(Camera)));
    }
}
