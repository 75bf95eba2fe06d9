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

    /// <summary>What the content classes below ran, in order.</summary>
    private static readonly List<string> Ran = new();

    /// <summary>Content code of every kind: static state made by a static constructor and by an initializer, steps, a lambda, a routine.</summary>
    public sealed class Readied : Component
    {
        private static readonly int Order = Note("static constructor");
        private static readonly Counter Shared = new();
        public int Speed = Note("constructor");

        static Readied() => Note("explicit static constructor");

        protected override void OnCreated() => Note($"created {Order} {Shared.Value}");

        protected override void OnEnabled() => Note("enabled");

        protected override void OnStarted()
        {
            Note("started");
            Array.ForEach([1, 2], i => Note($"lambda {i}"));
        }

        protected override void OnUpdate() => Note($"update {new Counter().Value}");

        public IEnumerable<int> Routine()
        {
            Note("routine");
            yield return Speed;
        }

        private static int Note(string step)
        {
            lock (Ran) Ran.Add(step);
            return 1;
        }
    }

    /// <summary>A class with an initializer only (its static state may be made whenever the runtime likes), used by a step.</summary>
    public sealed class Counter
    {
        private static readonly int Start = Remember();
        public int Value = Start;

        private static int Remember()
        {
            lock (Ran) Ran.Add("counter's static initializer");
            return 5;
        }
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
        ComponentRegistry.Register(typeof(Readied));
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
    public void Readying_the_code_of_a_templates_components_runs_none_of_it()
    {
        var document = TemplateReader.Parse("""{ "name": "m", "components": [ { "type": "Readied", "fields": { "Speed": 3 } }, { "type": "Probe" } ], "children": [ { "name": "c", "components": [ { "type": "Readied" } ] } ] }""", "m.json");
        lock (Ran) Ran.Clear();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        int readied = ComponentRegistry.PrepareCode(document);
        // The steps, the routine and the lambda of the content class (and its constructors), once per process;
        // this build compiles them just in time, so readying them compiles them here.
        Assert.True(readied >= 8, $"{readied} methods readied");
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - compiled >= 8, "the component's code was not compiled");
        Assert.Equal(0, ComponentRegistry.PrepareCode(document));
        Assert.Empty(Ran);
        Assert.Empty(Probe.Log);

        var made = TemplateReader.Instantiate(document, null);
        Assert.Equal(3, made.GetComponent<Readied>()!.Speed);
        Assert.Equal(["static constructor", "counter's static initializer", "explicit static constructor", "constructor", "constructor", "created 1 5", "enabled", "created 1 5", "enabled"], Ran);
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
