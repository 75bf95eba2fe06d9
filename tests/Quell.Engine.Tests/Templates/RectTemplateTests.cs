/*
 * Checks how templates handle objects marked as "rect", whose transform is made by
 * SceneObject.RectTransformFactory instead of being the plain one. The constructor registers the
 * test components, makes a scene and installs a factory for LayoutTransform; Dispose puts the
 * earlier factory back, since that static setting outlives the test. One test reads, writes and
 * reads again, the other takes the factory away.
 */
using System.Numerics;
using Quell.Engine.Templates;

namespace Quell.Engine.Tests.Templates;

public sealed class RectTemplateTests : IDisposable
{
    /// <summary>Stands in for the interface module's rect transform: a transform type with saved layout fields.</summary>
    public sealed class LayoutTransform : Transform
    {
        public Vector2 AnchorMin;
        public Vector2 SizeDelta = new(100, 100);
    }

    /// <summary>
    /// Set by its initializer, which runs before the constructor body replaces the factory.
    /// </summary>
    private readonly Func<Transform>? previous = SceneObject.RectTransformFactory;

    public RectTemplateTests()
    {
        TemplateTestSetup.Register();
        _ = new Quell.Engine.Scene();
        SceneObject.RectTransformFactory = () => new LayoutTransform();
    }

    public void Dispose() => SceneObject.RectTransformFactory = previous;

    [Fact]
    public void A_rect_object_gets_the_rect_transform_with_its_fields_and_writes_back_the_same()
    {
        const string json = """
        { "name": "panel", "rect": true, "transform": { "position": [1, 2, 0], "fields": { "AnchorMin": [0.5, 0], "SizeDelta": [20, 10] } },
          "components": [ { "type": "Everything", "fields": { "OtherTransform": { "ref": "panel", "component": "LayoutTransform" } } } ] }
        """;
        var panel = TemplateReader.Load(json, "panel.json");
        var layout = Assert.IsType<LayoutTransform>(panel.Transform);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(20, 10)), (layout.AnchorMin, layout.SizeDelta));
        // The template names its own root and the type LayoutTransform, so the reference must lead
        // to the very transform the factory made.
        Assert.Same(layout, panel.GetComponent<Everything>()!.OtherTransform);
        string written = TemplateWriter.Write(panel);
        Assert.Contains("\"rect\": true", written);
        var again = TemplateReader.Load(written, "again.json");
        Assert.Equal(new Vector2(20, 10), ((LayoutTransform)again.Transform).SizeDelta);
        // Equal text after a second round shows that reading and writing lose nothing the writer
        // puts down.
        Assert.Equal(written, TemplateWriter.Write(again));
    }

    [Fact]
    public void Without_a_registered_rect_transform_a_rect_object_is_an_error()
    {
        SceneObject.RectTransformFactory = null;
        // Parsing alone must fail, before any instance is made, and the error has to name the
        // object by its path.
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Parse("""{ "name": "p", "rect": true }""", "p.json"));
        Assert.Equal("p", error.ObjectPath);
        Assert.Contains("rect transform", error.Problem);
    }
}
