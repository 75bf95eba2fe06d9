/*
 * Runs the command-line tool's pack and inspect commands inside the test process and checks their
 * exit codes, output and error text. Run hands the tool a new pair of string writers for each
 * call, so one call can only affect the next through files such as the bundle that pack writes and
 * inspect then reads. ContentFolder supplies the content to pack, either as it is or with one edit
 * to its description. The codes expected here are 0 for success, 1 for input that cannot be
 * handled and 2 for wrong usage.
 */
namespace Quell.Content.Tests;

public sealed class AuthoringToolTests : ContentTest
{
    /// <summary>
    /// Calls the tool's entry method directly instead of starting a process; the two writers keep
    /// results and complaints apart, so a test can tell which stream a text went to.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_lists_every_command_and_each_command_has_its_own()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("pack", output);
        Assert.Contains("inspect", output);
        // The names come from the tool's own command table, so a command added there must answer
        // --help with a usage text without any change to this test.
        foreach (var command in Quell.Tools.Program.Commands)
        {
            var (own, help, _) = Run(command.Name, "--help");
            Assert.Equal(0, own);
            Assert.StartsWith("usage:", help);
            Assert.Contains(command.Name, help);
        }
        // An unknown command and an empty command line both count as wrong usage, hence 2 and not
        // 1.
        Assert.Equal(2, Run("frobnicate").Code);
        Assert.Equal(2, Run().Code);
    }

    [Fact]
    public void Pack_then_inspect_shows_assets_templates_components_and_fields()
    {
        var folder = ContentFolder.Make(PathIn("content"));
        var (packed, packOutput, packError) = Run("pack", folder, "-o", PathIn("out/sample.bundle"));
        // The tool's error text is the assertion message, so a failed pack shows its reason in the
        // test report.
        Assert.True(packed == 0, packError);
        Assert.Contains("4 assets", packOutput);
        var (code, output, _) = Run("inspect", PathIn("out/sample.bundle"));
        Assert.True(code == 0, output);
        Assert.Contains("bundle \"sample\" (format 1)", output);
        Assert.Contains("[0] \"Zeta\"  template  templates/Zeta.json", output);
        Assert.Contains("+ Light", output);
        Assert.Contains("Intensity = 2.5", output);
        // A list of references prints as JSON objects, each with a path that starts at the
        // template's own name, here Zeta.
        Assert.Contains("Bones = [{\"ref\": \"Zeta/Body/Arm\"}, {\"ref\": \"Zeta/Lamp\"}]", output);
        Assert.Contains("[1] \"Alpha\"  texture  images/picture.png  texture 4×2", output);
        // Indexes count from 0 in the order of the description, so the last of the 4 assets is
        // [3].
        Assert.Contains("[3] \"Wave\"  clip  models/test.glb  animation \"Wave\"  clip 2 s", output);
        Assert.Contains("models/test.glb  ", output);
    }

    /// <summary>
    /// Each row holds a description with one edit and a text the error must contain. Array
    /// positions count from 0 in both, so an edit to d["assets"]![1] is reported as assets[1].
    /// </summary>
    public static TheoryData<string, string> BadDescriptions() => new()
    {
        { ContentFolder.Edited(d => d["assets"]![0]!["model"] = "models/none.glb"), "field assets[0].model: " },
        { ContentFolder.Edited(d => d["assets"]![1]!.AsObject().Remove("name")), "field assets[1].name: must be a string" },
        { ContentFolder.Edited(d => d["assets"]![1]!["name"] = "Zeta"), "field assets[1].name: \"Zeta\" is used by an earlier asset" },
        { ContentFolder.Edited(d => d["assets"]![1]!["sprite"] = "images/picture.png"), "field assets[1]: give exactly one of" },
        { ContentFolder.Edited(d => d["assets"]![2]!["pixelsPerUnit"] = -1), "field assets[2].pixelsPerUnit: must be a positive number" },
        { ContentFolder.Edited(d => d["assets"]![3]!["animation"] = "Dance"), "field assets[3].animation: models/test.glb has no animation \"Dance\"" },
        { ContentFolder.Edited(d => d["assets"]![1]!["texture"] = "../secret.png"), "field assets[1].texture: \"../secret.png\": the name climbs" },
        { ContentFolder.Edited(d => d["assets"]![0]!["components"]![0]!["type"] = "Teleporter"), "Teleporter" },
        { ContentFolder.Edited(d => d["assets"]![0]!["components"]![0]!["fields"]!["Intensity"] = "bright"), "component Light, field Intensity" },
        { ContentFolder.Edited(d => d["assets"]![0]!["objects"]!["Body/Leg"] = new System.Text.Json.Nodes.JsonObject { ["active"] = false }), "objects[\"Body/Leg\"]: the model has no object at \"Body/Leg\"" },
        { ContentFolder.Edited(d => d["color"] = "red"), "field color: \"color\" is not a setting of a bundle (known: name, assets)" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Pack_errors_name_the_file_and_the_field_and_leave_no_bundle(string description, string expected)
    {
        var folder = ContentFolder.Make(PathIn("content"), description);
        var (code, _, error) = Run("pack", folder, "-o", PathIn("bad.bundle"));
        Assert.Equal(1, code);
        Assert.Contains("bundle.json", error);
        Assert.Contains(expected, error);
        // A refused description must leave neither the bundle nor a *.packing file; the search
        // covers only the top level of Folder, so the bundle has to be asked for there.
        Assert.False(File.Exists(PathIn("bad.bundle")));
        Assert.Empty(Directory.GetFiles(Folder, "*.packing"));
    }

    [Fact]
    public void Pack_does_not_follow_a_link_out_of_the_content_folder()
    {
        File.WriteAllText(PathIn("secret.txt"), "not for the bundle");
        // The added asset names notes.json as its controller, which gives pack a reason to open
        // that path.
        var folder = ContentFolder.Make(PathIn("content"), ContentFolder.Edited(d => d["assets"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "Notes", ["controller"] = "notes.json" })));
        // The link has a plain name inside the content folder, so a check of the name alone,
        // enough for "../secret.png", would let it through; pack has to look at the file itself.
        // Make must come first, because the link is put into the folder it returns.
        File.CreateSymbolicLink(Path.Combine(folder, "notes.json"), PathIn("secret.txt"));
        var (code, _, error) = Run("pack", folder, "-o", PathIn("linked.bundle"));
        Assert.Equal(1, code);
        Assert.Contains("symbolic link", error);
        Assert.False(File.Exists(PathIn("linked.bundle")));
    }

    [Fact]
    public void Inspect_of_a_file_that_is_no_bundle_says_why()
    {
        File.WriteAllText(PathIn("x.bundle"), "nope");
        var (code, output, _) = Run("inspect", PathIn("x.bundle"));
        Assert.Equal(1, code);
        // Inspect gives its reason on the normal output, where pack uses the error stream, so this
        // test reads output and drops the error text.
        Assert.Contains("no bundle", output);
        Assert.Contains("not a ZIP container", output);
    }
}
