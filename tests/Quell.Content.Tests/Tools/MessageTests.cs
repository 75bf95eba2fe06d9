/*
 * Checks the wording of pack's errors, because a content maker has only that text to find a slip
 * by. Pack writes a small cube and the given description into one folder, runs the tool in this
 * process and returns its exit code and error text. Slips feeds misspelt keys through the whole
 * command, while the last test asks UnknownKeys.Closest directly. The model tests keep the
 * description correct and vary only the extensions the cube declares as required.
 */
using System.Text.Json.Nodes;

namespace Quell.Content.Tests;

/// <summary>What pack says about slips in a bundle description and about models it cannot read, on a folder with one small cube.</summary>
public sealed class MessageTests : ContentTest
{
    /// <summary>
    /// The model is always cube.gltf, so descriptions have to use that name. The normal output is
    /// dropped, and the error text is trimmed of its line end.
    /// </summary>
    private (int Code, string Error) Pack(string description, string[]? extensionsRequired = null)
    {
        var folder = PathIn("cube");
        CubeGltf.Write(Path.Combine(folder, "cube.gltf"), 0.1f, extensionsRequired);
        File.WriteAllText(Path.Combine(folder, "bundle.json"), description);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(["pack", folder, "-o", PathIn("cube.bundle")], output, error);
        return (code, error.ToString().Trim());
    }

    /// <summary>A description with one slip, and the line pack must print.</summary>
    public static TheoryData<string, string> Slips() => new()
    {
        { """{ "asets": [] }""", "pack: bundle.json: field asets: \"asets\" is not a setting of a bundle; did you mean \"assets\"? (known: name, assets)" },
        { """{ "assets": [ { "name": "Cube", "modle": "cube.gltf" } ] }""", "pack: bundle.json: field assets[0].modle: \"modle\" is not a kind of asset; did you mean \"model\"? (give exactly one of model, template, texture, sprite, clip, controller)" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "componets": [] } ] }""", "pack: bundle.json: field assets[0].componets: \"componets\" is not a setting of a model asset; did you mean \"components\"? (known: name, model, components, objects, children, placement)" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "Placement": {} } ] }""", "did you mean \"placement\"?" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "placement": { "sacle": 2 } } ] }""", "pack: bundle.json: field assets[0].placement.sacle: \"sacle\" is not a placement setting; did you mean \"scale\"? (known: scale, rotation, offset, fitToPage, pageWidthMm, centre)" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "placement": { "fit": 0.5 } } ] }""", "\"fit\" is not a placement setting; did you mean \"fitToPage\"?" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "objects": { "Cube": { "activ": false } } } ] }""", "pack: bundle.json: field assets[0].objects[\"Cube\"]: \"activ\" is not a setting of an object; did you mean \"active\"? (known: components, children, active, tag, layer)" },
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "objects": { "": { "transform": {} } } } ] }""", "\"transform\" is not a setting of an object (known: components, children, active, tag, layer); a model's size and pose on the page are set by the asset's \"placement\"" },
        // Nothing near: no guess.
        { """{ "assets": [ { "name": "Cube", "model": "cube.gltf", "colour": "red" } ] }""", "field assets[0].colour: \"colour\" is not a setting of a model asset (known:" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_misspelt_key_is_named_with_the_closest_known_one(string description, string message)
    {
        var (code, error) = Pack(description);
        Assert.Equal(1, code);
        // Contains lets a row hold either the full line or only the part that matters to it.
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("KHR_draco_mesh_compression", "switch off Draco mesh compression")]
    [InlineData("EXT_meshopt_compression", "export the model without it")]
    public void A_model_that_requires_an_extension_we_do_not_read_names_it_and_says_to_export_without_it(string extension, string advice)
    {
        // The cube's data is not compressed at all, so the declared requirement alone must make
        // pack refuse the model.
        var (code, error) = Pack("""{ "assets": [ { "name": "Cube", "model": "cube.gltf" } ] }""", [extension]);
        Assert.Equal(1, code);
        Assert.Contains($"cube.gltf: the model requires the glTF extension {extension}, which this viewer does not read; export the model without it", error);
        // For Draco the advice names the export setting to switch off; for meshopt it is the
        // general sentence already matched above.
        Assert.Contains(advice, error);
    }

    [Fact]
    public void A_required_extension_the_importer_reads_is_no_obstacle()
    {
        // Goes in through the same required list as the refused extensions, so pack must compare
        // the names with those it reads and not refuse every requirement.
        var (code, error) = Pack("""{ "assets": [ { "name": "Cube", "model": "cube.gltf" } ] }""", ["KHR_materials_unlit"]);
        Assert.True(code == 0, error);
    }

    /// <summary>
    /// The rows cover an exact key, a difference in case only, a missing letter, a missing ending
    /// and two swapped letters. "xyz" is near no key and must give null, so that the message makes
    /// no guess. A stricter match would lose "pageWidth", which lacks two letters, and a looser one
    /// could start to guess for "xyz".
    /// </summary>
    [Theory]
    [InlineData("scale", "scale")]
    [InlineData("Scale", "scale")]
    [InlineData("rotaton", "rotation")]
    [InlineData("pageWidth", "pageWidthMm")]
    [InlineData("center", "centre")]
    [InlineData("xyz", null)]
    public void The_closest_key_is_a_slip_away_or_none(string key, string? meant)
        => Assert.Equal(meant, UnknownKeys.Closest(key, ModelPlacement.Keys));
}
