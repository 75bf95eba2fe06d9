/*
 * Packs a folder holding one cube with a given placement, loads the resulting bundle and checks
 * the model as it comes out: its size, its position and the packer's remarks about its size. The
 * tests all go through Pack, which writes the source folder, packs it, instantiates the template
 * to measure it and unloads the bundle again. Expected values are in page millimetres, so measured
 * bounds are multiplied by PageUnits.MillimetresPerModelUnit before they are compared.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content.Tests;

/// <summary>A model's placement on its page: the size and place the packed model has, and the size warnings of pack.</summary>
public sealed class PlacementTests : ContentTest
{
    private (PackResult Result, Bounds Bounds) Pack(string? placement, float side = 1f)
    {
        var folder = PathIn("cube");
        CubeGltf.Write(Path.Combine(folder, "cube.gltf"), side);
        var asset = new JsonObject { ["name"] = "Cube", ["model"] = "cube.gltf" };
        // A null placement leaves the key out altogether, so those cases exercise the packer's
        // defaults and not an empty object.
        if (placement is not null) asset["placement"] = JsonNode.Parse(placement);
        File.WriteAllText(Path.Combine(folder, "bundle.json"), new JsonObject { ["assets"] = new JsonArray(asset) }.ToJsonString());
        var result = BundlePacker.Pack(folder, PathIn("cube.bundle"));
        var bundle = ContentBundle.LoadFromFile(result.OutputPath)!;
        try
        {
            var template = (TemplateAsset)bundle.LoadAsset("Cube")!;
            // The bounds are measured while the bundle is still loaded, since the return value is
            // worked out before the finally block unloads it. If there is nothing to measure,
            // .Value throws and the test fails.
            return (result, ModelBounds.Measure(parent => template.Instantiate(parent))!.Value);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Placement, then the expected size in page mm of each side and the expected centre (and lowest y) in page mm.</summary>
    public static TheoryData<string?, float, Vector3, Vector3, float> Placements() => new()
    {
        // A 1 m cube is drawn 1024 mm wide: one model unit is 1024 page millimetres.
        { null, 1f, new Vector3(1024), Vector3.Zero, -512 },
        { """{ "scale": 0.1 }""", 1f, new Vector3(102.4f), Vector3.Zero, -51.2f },
        { """{ "fitToPage": 0.5, "pageWidthMm": 160 }""", 1f, new Vector3(80), Vector3.Zero, -40 },
        // Fitting measures the turned model: a cube turned 45° about Y is √2 wider.
        { """{ "fitToPage": 0.5, "pageWidthMm": 160, "rotation": [0, 45, 0] }""", 1f, new Vector3(80, 80 / MathF.Sqrt(2), 80), Vector3.Zero, -40 / MathF.Sqrt(2) },
        // Fitting ignores the size the file has: a 1 cm cube grows to the same 80 mm.
        { """{ "fitToPage": 0.5, "pageWidthMm": 160 }""", 0.01f, new Vector3(80), Vector3.Zero, -40 },
        { """{ "fitToPage": 0.5, "pageWidthMm": 160, "centre": true, "offset": [10, 0, -20] }""", 1f, new Vector3(80), new Vector3(10, 40, -20), 0 },
        { """{ "scale": 2, "fitToPage": 0.25, "pageWidthMm": 200 }""", 1f, new Vector3(100), Vector3.Zero, -50 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_packed_model_has_the_size_and_place_its_placement_asks_for(string? placement, float side, Vector3 sizeMm, Vector3 centreMm, float lowestMm)
    {
        // Scale and fit multiply: scale 2 with fitToPage 0.25 on a 200 mm page gives 200 × 0.25 ×
        // 2 = 100 mm, and the lowest point is -50 mm because the cube sits around its origin.
        var (_, bounds) = Pack(placement, side);
        var size = bounds.Size * PageUnits.MillimetresPerModelUnit;
        var centre = bounds.Center * PageUnits.MillimetresPerModelUnit;
        Assert.True(Vector3.Distance(size, sizeMm) < 0.05f, $"size {size}, expected {sizeMm}");
        // Y is set to 0 on both sides, so this compares the place across the page only; the height
        // is checked through the lowest point.
        Assert.True(Vector3.Distance(new Vector3(centre.X, 0, centre.Z), new Vector3(centreMm.X, 0, centreMm.Z)) < 0.05f, $"centre {centre}, expected {centreMm}");
        Assert.True(MathF.Abs(bounds.Min.Y * PageUnits.MillimetresPerModelUnit - lowestMm) < 0.05f, $"lowest point {bounds.Min.Y * PageUnits.MillimetresPerModelUnit} mm, expected {lowestMm}");
    }

    /// <summary>
    /// The rows close in on both limits. At 160 mm, a side of 0.003 is 3.07 mm or 0.019 page widths
    /// and warns, while 0.0035 is 3.58 mm or 0.022 and does not; 0.31 is 1.98 page widths and
    /// passes, 0.32 is 2.05 and warns.
    /// </summary>
    public static TheoryData<string?, float, string?> SizeWarnings() => new()
    {
        { null, 1f, "is 1024 mm at its largest on a 210 mm wide page (4.876 page widths), so the camera sits inside it; set \"placement\": { \"fitToPage\": 0.6 }" },
        { """{ "pageWidthMm": 160 }""", 0.003f, "is 3.1 mm at its largest on a 160 mm wide page (0.019 page widths), too small to see; set \"placement\"" },
        { """{ "pageWidthMm": 160 }""", 0.0035f, null },
        // Two page widths of 160 mm are 320 mm, 0.3125 model units.
        { """{ "pageWidthMm": 160 }""", 0.31f, null },
        { """{ "pageWidthMm": 160 }""", 0.32f, "is 328 mm at its largest on a 160 mm wide page (2.048 page widths), so the camera sits inside it" },
        { """{ "fitToPage": 0.6, "pageWidthMm": 160 }""", 1f, null },
    };

    [Theory]
    [MemberData(nameof(SizeWarnings))]
    public void Pack_warns_when_a_model_is_far_larger_or_smaller_than_its_page(string? placement, float side, string? warning)
    {
        var (result, _) = Pack(placement, side);
        // Keeps the size warnings alone, so a warning on another subject cannot fail a row that
        // expects none.
        var about = result.Warnings.Where(w => w.Contains("mm wide page", StringComparison.Ordinal)).ToList();
        if (warning is null) Assert.Empty(about);
        else Assert.Contains(about, w => w.Contains(warning, StringComparison.Ordinal) && w.StartsWith("bundle.json: assets[0]: model \"Cube\"", StringComparison.Ordinal));
        Assert.Contains(result.ModelSizes, s => s.StartsWith("model \"Cube\": ", StringComparison.Ordinal) && s.Contains(" mm (x across the page", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_page_width_the_warning_says_which_page_it_assumed()
    {
        // The default 1 m cube is far too large for the assumed page, so there is a warning for
        // the note to end.
        var (result, _) = Pack(null);
        Assert.Contains(result.Warnings, w => w.EndsWith("(measured against a 210 mm page; give placement.pageWidthMm for yours)", StringComparison.Ordinal));
    }
}
