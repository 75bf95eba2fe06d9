using System.Numerics;
using System.Runtime;
using Quell.Engine.Templates;

namespace Quell.Engine.Tests.Templates;

/// <summary>How a template's objects, components, lists and nested values are made for each instance.</summary>
public sealed class TemplateMakingTests
{
    /// <summary>A component whose constructor refuses (content whose field initializer throws).</summary>
    public sealed class Refusing : Component
    {
        public Refusing() => throw new InvalidDataException("refused in its constructor");
    }

    private const string Model = """
    { "name": "model", "components": [ { "type": "Everything", "fields": {
        "Names": ["a", "b"], "Path": [[0, 0, 1], [0, 1, 0]], "Tuning": { "Speed": 3, "Steps": [1, 2] },
        "Tunings": [ { "Speed": 1 }, { "Label": "x" } ], "Bones": [ { "ref": "model/part" } ] } } ],
      "children": [ { "name": "part", "components": [ { "type": "Probe", "fields": { "Label": "part" } }, { "type": "Camera" } ] } ] }
    """;

    public TemplateMakingTests()
    {
        TemplateTestSetup.Register();
        ComponentRegistry.Register(typeof(Refusing));
        _ = new Quell.Engine.Scene();
        Probe.Log.Clear();
    }

    [Fact]
    public void Making_an_instance_again_compiles_no_code_and_gives_the_same_values()
    {
        // Made once dormant (as a rehearsal makes it), the next instance must not compile anything on the thread
        // that makes it: the frame that places a model has no time for it.
        var document = TemplateReader.Parse(Model, "model.json");
        var dormant = new SceneObject("dormant");
        dormant.SetActive(false);
        var first = TemplateReader.Instantiate(document, null, dormant.Transform);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        var second = TemplateReader.Instantiate(document, null, dormant.Transform);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);

        var (a, b) = (first.GetComponent<Everything>()!, second.GetComponent<Everything>()!);
        Assert.Equal(["a", "b"], b.Names);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitY], b.Path);
        Assert.Equal((3f, "x"), (b.Tuning.Speed, b.Tunings[1].Label));
        Assert.Equal([1, 2], b.Tuning.Steps);
        Assert.Equal([second.Transform.GetChild(0)], b.Bones);
        Assert.NotSame(a.Names, b.Names);
        Assert.NotSame(a.Path, b.Path);
        Assert.NotSame(a.Tuning.Steps, b.Tuning.Steps);
        Assert.NotSame(a.Tunings[0], b.Tunings[0]);
        Assert.Empty(Probe.Log);
    }

    [Fact]
    public void A_constructor_that_throws_fails_the_instance_with_its_own_exception_and_leaves_nothing()
    {
        var document = TemplateReader.Parse("""{ "name": "r", "components": [ { "type": "Probe" }, { "type": "Refusing" } ] }""", "r.json");
        var error = Assert.Throws<TemplateException>(() => TemplateReader.Instantiate(document, null));
        var cause = Assert.IsType<InvalidDataException>(error.InnerException);
        Assert.Equal("refused in its constructor", cause.Message);
        Assert.Contains(nameof(Refusing), cause.StackTrace);
        Assert.Empty(Quell.Engine.Scene.Current.Roots);
        Assert.Empty(Probe.Log);
    }
}
