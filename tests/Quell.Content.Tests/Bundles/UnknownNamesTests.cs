/*
 * Checks how names unknown to the viewer are treated on each route a template can take. Most tests
 * wrap template text in a small bundle through Bundle, open it with ContentBundle and ask for the
 * asset "Model"; the tolerant route is then judged by the scene objects it makes and by the
 * warnings in the captured log. The others hand text to BundlePacker, BundleCheck or
 * TemplateReader, which refuse the same names. Tolerance covers names only: a wrong value or a
 * dangling reference fails in the viewer too.
 */
using Quell.Engine;
using Quell.Engine.Templates;
using Quell.Tools.Validation;

namespace Quell.Content.Tests;

/// <summary>
/// Content made for a newer viewer: the viewer leaves out component classes and fields it does not know, with
/// one warning each, and shows the rest; packing and validating refuse the same template.
/// </summary>
public class UnknownNamesTests : ContentTest
{
    /// <summary>
    /// Holds three unknown names: the class HologramEffect, the field Glow of Light, and a RootBone
    /// reference whose object exists but whose component class is unknown. Known fields stand
    /// beside them, so a reader that dropped a whole component or object along with the unknown
    /// name would be noticed.
    /// </summary>
    private const string NewerTemplate = """
        { "name": "Model",
          "components": [ { "type": "Light", "fields": { "Intensity": 2.5 } }, { "type": "HologramEffect", "fields": { "Shimmer": 3 } } ],
          "children": [
            { "name": "Part",
              "components": [ { "type": "Light", "fields": { "Glow": 1, "Range": 7, "Type": "Point" } },
                              { "type": "SkinnedMeshRenderer", "fields": { "CastShadows": false, "RootBone": { "ref": "Model", "component": "HologramEffect" } } } ] }
          ] }
        """;

    /// <summary>
    /// Zips the manifest and template directly, since BundlePacker refuses templates with unknown
    /// names. The manifest lists the asset as "Model", the name the tests load.
    /// </summary>
    private string Bundle(string template, string name = "newer.bundle")
        => RawZip.Write(PathIn(name), ("manifest.json", RawZip.Manifest("newer", ("Model", "template", "t.json"))), ("t.json", RawZip.Text(template)));

    /// <summary>
    /// Evaluated anew at each access, so a later read also sees lines logged since the earlier one.
    /// </summary>
    private IReadOnlyList<string> Warnings => Log.Lines.Where(l => l.Message.StartsWith("warning:", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    [Fact]
    public void The_viewer_skips_an_unknown_class_and_unknown_fields_with_one_warning_each_and_loads_the_rest()
    {
        string path = Bundle(NewerTemplate);
        Assert.True(ContentBundle.TryLoadFromFile(path, BundleLimits.Default, out var bundle, out var reason), reason);
        try
        {
            // Arguments are evaluated left to right, so the out variable already holds the load's
            // reason when it is passed as the assertion message.
            Assert.True(bundle!.TryLoadAsset("Model", out var asset, out reason), reason);
            var model = ((TemplateAsset)asset!).Instantiate();
            Assert.Equal(2.5f, model.GetComponent<Light>()!.Intensity);
            Assert.Single(model.Components.OfType<Light>());
            var part = model.Transform.Find("Part")!.SceneObject;
            Assert.Equal(7f, part.GetComponent<Light>()!.Range);
            Assert.Equal(LightType.Point, part.GetComponent<Light>()!.Type);
            Assert.False(part.GetComponent<SkinnedMeshRenderer>()!.CastShadows);

            // The class, the field of a known class, and the field that refers to a component of the unknown class.
            Assert.Collection(Warnings,
                w => Assert.Contains($"bundle {path}: t.json: object \"Model\", class HologramEffect: unknown component class", w),
                w => Assert.Contains($"bundle {path}: t.json: object \"Model/Part\", class Light, field Glow: unknown field", w),
                w => Assert.Contains($"bundle {path}: t.json: object \"Model/Part\", class SkinnedMeshRenderer, field RootBone: refers to the unknown component class \"HologramEffect\"", w));
            Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);

            // A second load of the same template does not repeat the warnings.
            Assert.True(bundle.TryLoadAsset("Model", out _, out _));
            // Still the three from the first load; a repeat would make six.
            Assert.Equal(3, Warnings.Count);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle is unloaded before the base class
            // deletes the scratch folder.
            bundle!.Unload(true);
        }
    }

    /// <summary>
    /// Each row gives a label, a template and a fragment of the expected reason. Classes and fields
    /// here are all known; only the values are wrong.
    /// </summary>
    public static TheoryData<string, string, string> StillErrors => new()
    {
        { "a value of the wrong type", """{ "name": "Model", "components": [ { "type": "Light", "fields": { "Intensity": "bright" } } ] }""", "expected a number" },
        { "a reference to no object", """{ "name": "Model", "components": [ { "type": "SkinnedMeshRenderer", "fields": { "RootBone": { "ref": "Model/Missing" } } } ] }""", "names no object of this file" },
        { "a value that is no enumeration name", """{ "name": "Model", "components": [ { "type": "Light", "fields": { "Type": "Laser" } } ] }""", "is not a LightType value" },
    };

    [Theory]
    [MemberData(nameof(StillErrors))]
    public void Wrong_values_and_dangling_references_still_keep_the_model_out(string what, string template, string problem)
    {
        // Opening the bundle succeeds even with a bad template inside; the error appears only when
        // the asset is loaded.
        Assert.True(ContentBundle.TryLoadFromFile(Bundle(template), BundleLimits.Default, out var bundle, out var reason), reason);
        try
        {
            Assert.False(bundle!.TryLoadAsset("Model", out _, out reason), what);
            Assert.Contains(problem, reason);
        }
        finally
        {
            bundle!.Unload(true);
        }
    }

    [Fact]
    public void Packing_refuses_the_unknown_class()
    {
        var folder = Directory.CreateDirectory(PathIn("source")).FullName;
        File.WriteAllText(Path.Combine(folder, "t.json"), NewerTemplate);
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), """{ "name": "newer", "assets": [ { "name": "Model", "template": "t.json" } ] }""");
        // The template also has an unknown field, but the test only asks that the message name the
        // class.
        var error = Assert.Throws<ContentException>(() => BundlePacker.Pack(folder, PathIn("out.bundle")));
        Assert.Contains("\"HologramEffect\" is not a registered component class", error.Message);
        // A refused pack must leave no output file behind.
        Assert.False(File.Exists(PathIn("out.bundle")));
    }

    [Theory]
    [InlineData("""{ "name": "Model", "components": [ { "type": "HologramEffect" } ] }""", "class HologramEffect: unknown component class")]
    [InlineData("""{ "name": "Model", "components": [ { "type": "Light", "fields": { "Glow": 1 } } ] }""", "class Light, field Glow: unknown field")]
    public void Validation_reports_what_the_viewer_would_skip(string template, string problem)
    {
        // The expected fragments use the same wording as the viewer's warnings, so an author can
        // match one to the other.
        var result = BundleCheck.FirstTemplate(Bundle(template));
        Assert.False(result.Serves);
        Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void A_strict_read_names_the_unknown_class_as_before()
    {
        // Without a tolerance argument the reader is strict and throws. The last assertion covers
        // the opposite case: a tolerant read of a template with nothing unknown reports nothing
        // skipped.
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Parse(NewerTemplate, "t.json"));
        Assert.Equal("HologramEffect", error.ComponentName);
        Assert.Empty(TemplateReader.Parse("""{ "name": "Model" }""", "t.json", TemplateTolerance.SkipUnknownNames).Skipped);
    }
}
