/*
 * Covers animator controllers carried in a bundle as JSON entries, from packing through loading to
 * finding clips by name. The first test adds a controller and an Animator to the sample content,
 * packs it and follows the references into a cloned model. The second writes a container by hand
 * so that a malformed controller reaches the loader.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Templates;

namespace Quell.Content.Tests;

public sealed class BundleControllerTests : ContentTest
{
    /// <summary>
    /// Idle has no clip, while Waving names the clip "Wave", which the test resolves later.
    /// </summary>
    private const string Controller = """
        { "name": "Arm", "parameters": [ { "name": "wave", "type": "bool" } ],
          "layers": [ { "name": "Base Layer", "defaultState": "Idle",
            "states": [ { "name": "Idle", "clip": "" }, { "name": "Waving", "clip": "Wave", "loop": true } ] } ] }
        """;

    [Fact]
    public void An_animator_on_a_model_gets_its_controller_and_finds_clips_among_the_bundles()
    {
        var description = ContentFolder.Edited(d =>
        {
            var assets = d["assets"]!.AsArray();
            assets.Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "ArmController", ["controller"] = "arm.controller.json" });
            // The Animator goes on the first asset in the description and refers to the controller
            // by asset name, not by file name.
            d["assets"]![0]!["components"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "type": "Animator", "fields": { "Controller": { "asset": "ArmController" } } }"""));
        });
        var folder = ContentFolder.Make(PathIn("content"), description);
        File.WriteAllText(Path.Combine(folder, "arm.controller.json"), Controller);
        var bundle = ContentBundle.LoadFromFile(BundlePacker.Pack(folder, PathIn("c.bundle")).OutputPath)!;
        var controller = bundle.LoadAsset<AnimatorController>("ArmController")!;
        Assert.Equal(["Idle", "Waving"], controller.Layers[0].States.Select(s => s.Name));
        var clone = bundle.LoadAsset<TemplateAsset>("Zeta")!.Instantiate();
        var wave = bundle.LoadAsset<AnimationClip>("Wave")!;
        bundle.Unload(false);
        Assert.Same(controller, clone.GetComponent<Animator>()!.Controller);
        // The state's clip is found by name after the file has been released.
        Assert.Same(wave, controller.ClipResolver!("Wave"));
        Assert.Null(controller.ClipResolver!("Dance"));
    }

    [Fact]
    public void A_controller_entry_that_is_no_controller_does_not_load()
    {
        // The entry is valid JSON but an array, so the refusal comes from its shape and not from a
        // syntax error. The bundle itself still opens.
        var path = RawZip.Write(PathIn("bad.bundle"), ("manifest.json", RawZip.Manifest("b", ("C", "controller", "c.json"))), ("c.json", RawZip.Text("[1, 2, 3]")));
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("C"));
        Assert.Single(ErrorsAbout("is not an animator controller"));
        bundle.Unload(false);
    }
}
