/*
 * Times four groups of engine work and prints each beside a plainer way to get the same result.
 * Run prepares the engine, then calls FrameLoop, Catalogue, LookUps and Templates in turn, folding
 * the goal results into one closing line. FrameLoop takes its own timestamps, because its three
 * loops must alternate within each frame, and reduces them with Stats to mean and p99. The other
 * groups pass a lambda to Measure, which warms it up and returns the median time. BuildScene
 * supplies the same object tree to FrameLoop and LookUps, while Templates builds one tree as a
 * template source and an equal one by hand.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quell.Engine;
using Quell.Engine.Templates;
using Vantor.Quell;

namespace Quell.Benchmarks;

/// <summary>
/// Figures of the scene runtime and the book catalogue, each beside the plain approach it competes with:
/// the frame loop against a bare loop over the same update methods, the catalogue read against a bare
/// JsonSerializer.Deserialize, find-by-name and component look-ups against a flat scan, and template
/// instantiation against hand-written construction code. Options: --frames N (default 3000).
/// </summary>
public static class FoundationBenchmark
{
    /// <summary>
    /// The loops in BuildScene don't read this number: they make 100 × (1 + 11 × 9) = 10,000
    /// objects by themselves. Here it sets the list capacity and, divided by UpdatingCount, the
    /// ticker stride, so a change has to be made in both places.
    /// </summary>
    private const int ObjectCount = 10_000;
    private const int UpdatingCount = 2_000;
    /// <summary>
    /// FrameLoop warms up for this whole span, Measure for a third of it, 0.5 s for each figure.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Returns 0 whether or not the goals are met; the outcome shows only in the printed text.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 3000;
        // Stopping one short of the end means a trailing --frames without a value is ignored. If
        // the option is repeated the last one wins, and a value that isn't a whole number makes
        // int.Parse throw. The count must be at least 1, since Stats averages the samples.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        EngineLog.SetConsole(false);
        EngineModule.Register();
        // Both component types are registered before any group adds them to objects or takes them
        // through template JSON.
        ComponentRegistry.Register(typeof(Ticker));
        ComponentRegistry.Register(typeof(Holder));
        bool met = true;
        // The &= operator doesn't short-circuit, so the later groups still run and print after a
        // missed goal.
        met &= FrameLoop(frames);
        met &= Catalogue();
        LookUps();
        met &= Templates();
        EngineLog.SetConsole(true);
        Console.WriteLine(met ? "all goals met" : "some goals missed");
        return 0;
    }

    /// <summary>What a hand-written game loop calls: one virtual step per object, through the base class.</summary>
    public abstract class Tickable : Component
    {
        /// <summary>
        /// Abstract, so a call through a Tickable reference is a virtual call; that is the cost the
        /// "virtual" loop is there to show.
        /// </summary>
        public abstract void Tick();
    }

    /// <summary>A trivial every-frame step.</summary>
    public sealed class Ticker : Tickable
    {
        public int Ticks;
        public float Speed = 1f;

        /// <summary>
        /// The engine's step and the bare loops end in the same Tick body, so their difference is
        /// the cost of getting there.
        /// </summary>
        protected override void OnUpdate() => Tick();

        public override void Tick() => Ticks++;
    }

    /// <summary>A component with a few fields and references, for the template figures.</summary>
    public sealed class Holder : Component
    {
        public string Label = "";
        public System.Numerics.Vector3 Offset;
        public Color Tint = Color.White;
        public List<float> Weights = new();
        public Transform? Target;
    }

    /// <summary>10,000 objects: 100 roots of 99 descendants each (chains of 9 under 11 children), every fifth one ticking.</summary>
    private static List<SceneObject> BuildScene(Scene scene, out List<Ticker> tickers)
    {
        // Objects are listed parent before child, one root's tree after another. Root r therefore
        // sits at index 100 × r, and node c, d below it at 100 × r + 1 + 9 × c + d; LookUps picks
        // its targets by these positions.
        var all = new List<SceneObject>(ObjectCount);
        tickers = new List<Ticker>(UpdatingCount);
        for (int r = 0; r < 100; r++)
        {
            var root = new SceneObject($"root{r}");
            all.Add(root);
            for (int c = 0; c < 11; c++)
            {
                var parent = root.Transform;
                for (int d = 0; d < 9; d++)
                {
                    var node = new SceneObject($"n{r}_{c}_{d}");
                    node.Transform.SetParent(parent, false);
                    all.Add(node);
                    // Makes the next node a child of this one, which turns the nine nodes into a
                    // chain rather than siblings.
                    parent = node.Transform;
                }
            }
        }
        // The stride is 10,000 / 2,000 = 5, so indices 0, 5, 10 and so on get a ticker. Since 100
        // is a multiple of 5, each root has one, and each root's tree holds 20.
        for (int i = 0; i < all.Count; i += ObjectCount / UpdatingCount) tickers.Add(all[i].AddComponent<Ticker>());
        return all;
    }

    private static bool FrameLoop(int frames)
    {
        var scene = new Scene();
        scene.Clock.FixedStep = 1.0 / 60;
        var all = BuildScene(scene, out var tickers);
        scene.Step(); // start steps
        var runtime = new double[frames];
        var bare = new double[frames];
        var inlined = new double[frames];
        // Both arrays hold the same components. The declared element type is what selects the
        // TickAll overload, so replacing either declaration with var would send both loops to the
        // exact-type version.
        Tickable[] array = tickers.ToArray();
        Ticker[] exact = tickers.ToArray();
        // Interleave the two so that both see the same machine state. The warm-up runs long enough for the
        // JIT to replace the first, unoptimised code with the optimised one.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < WarmUp)
        {
            scene.Step();
            TickAll(array);
            TickAll(exact);
        }
        for (int f = 0; f < frames; f++)
        {
            // Neighbouring measurements share a timestamp: b ends the engine step and starts the
            // virtual loop, c does the same for the next pair.
            long a = Stopwatch.GetTimestamp();
            scene.Step();
            long b = Stopwatch.GetTimestamp();
            TickAll(array);
            long c = Stopwatch.GetTimestamp();
            TickAll(exact);
            long d = Stopwatch.GetTimestamp();
            // Ticks become microseconds. With a frequency of 10,000,000 per second, 100 ticks give
            // 100 × 1e6 / 10,000,000 = 10 µs.
            runtime[f] = (b - a) * 1e6 / Stopwatch.Frequency;
            bare[f] = (c - b) * 1e6 / Stopwatch.Frequency;
            inlined[f] = (d - c) * 1e6 / Stopwatch.Frequency;
        }
        var (rm, r99) = Stats(runtime);
        var (bm, b99) = Stats(bare);
        var (im, i99) = Stats(inlined);
        Console.WriteLine($"frame loop: {all.Count} objects, {scene.UpdatingComponents} components with an every-frame step, {frames} frames");
        Console.WriteLine($"  runtime Scene.Step  mean {rm,8:F2} µs   p99 {r99,8:F2} µs");
        Console.WriteLine($"  bare loop, virtual  mean {bm,8:F2} µs   p99 {b99,8:F2} µs   (the same 2,000 steps through their base class)");
        Console.WriteLine($"  bare loop, inlined  mean {im,8:F2} µs   p99 {i99,8:F2} µs   (one sealed type, call inlined: a floor no runtime reaches)");
        // Only the virtual loop counts towards the goal; the inlined figure is printed for
        // reference. The times are in µs, so 1000 is the 1 ms limit on p99.
        bool goal = rm <= 1.5 * bm && r99 < 1000;
        Console.WriteLine($"  ratio (mean) {rm / bm:F2}×   goal ≤ 1.5× and under 1 ms: {(goal ? "met" : "MISSED")}");
        return goal;
    }

    // The bare loops live in methods of their own, called every frame, so that the JIT optimises them the way
    // it optimises the runtime's own loop (a loop inside a method that runs once gets less attention).
    private static void TickAll(Tickable[] steps)
    {
        foreach (var step in steps) step.Tick();
    }

    /// <summary>
    /// Ticker is sealed, so the JIT knows the exact target of Tick and can inline it.
    /// </summary>
    private static void TickAll(Ticker[] steps)
    {
        foreach (var step in steps) step.Tick();
    }

    private static bool Catalogue()
    {
        string folder = Directory.CreateTempSubdirectory("quell-bench-").FullName;
        try
        {
            string path = Path.Combine(folder, "book.json");
            var text = new StringBuilder("[\n");
            for (int i = 0; i < 5000; i++)
            {
                // The comma goes before every entry but the first, because JsonSerializer rejects
                // a trailing comma by default.
                if (i > 0) text.Append(",\n");
                text.Append($$"""  { "index": "{{i}}", "TrackImg": "page{{i:D4}}", "title": "第{{i}}页 title", "ab": "models/m{{i}}.ab", "mediaType": "{{(i % 3 == 0 ? "video" : "model")}}", "previewImg": "p{{i}}.jpg", "scene": "", "light": "", "Description": "a page of the book, entry {{i}}", "frameworkVersion": "1.0", "mediaSubType": "", "bizId": "{{i * 7}}", "md5": "0123456789abcdef0123456789abcdef", "id": "{{i}}", "size": "{{i * 1000}}", "hint": null }""");
            }
            // WriteAllText writes UTF-8 without a byte order mark, so the bytes can go straight to
            // the bare deserializer, which doesn't accept one.
            File.WriteAllText(path, text.Append("\n]\n").ToString());
            const int Rounds = 60;
            double ours = Measure(Rounds, () => CatalogueReader.ReadFile(path).Count);
            // Reads the file again in each round, as the call to ReadFile does, so both figures
            // include file access.
            double plain = Measure(Rounds, () => JsonSerializer.Deserialize<List<ModelEntity>>(File.ReadAllBytes(path))!.Count);
            Console.WriteLine($"catalogue read: 5,000 entries, {new FileInfo(path).Length / 1024} KiB, median of {Rounds}");
            Console.WriteLine($"  CatalogueReader (all format rules)     {ours,8:F2} ms");
            Console.WriteLine($"  bare JsonSerializer.Deserialize        {plain,8:F2} ms");
            bool goal = ours <= 1.2 * plain;
            Console.WriteLine($"  ratio {ours / plain:F2}×   goal ≤ 1.2×: {(goal ? "met" : "MISSED")}");
            return goal;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void LookUps()
    {
        var scene = new Scene();
        var all = BuildScene(scene, out _);
        string last = all[^1].Name;
        // Index 5,000 is the root named root50, so the flat scan compares 5,001 names before it
        // returns.
        string middle = all[all.Count / 2].Name;
        const int Rounds = 200;
        // Measure gives milliseconds; the factor of 1000 turns them into the microseconds printed
        // below.
        double findLast = Measure(Rounds, () => SceneObject.Find(last) is null ? 0 : 1) * 1000;
        double scanLast = Measure(Rounds, () => FlatFind(all, last) is null ? 0 : 1) * 1000;
        double findMiddle = Measure(Rounds, () => SceneObject.Find(middle) is null ? 0 : 1) * 1000;
        double scanMiddle = Measure(Rounds, () => FlatFind(all, middle) is null ? 0 : 1) * 1000;
        double findAll = Measure(Rounds, () => scene.FindAll<Ticker>().Count) * 1000;
        double scanAll = Measure(Rounds, () => FlatCollect(all).Count) * 1000;
        // This is n99_10_8 at index 9,999, which has no ticker of its own. The nearest one above
        // it is on n99_10_4 at index 9,995, four parents up.
        var deep = all[^1];
        double inParent = Measure(Rounds, () => deep.GetComponentInParent<Ticker>() is null ? 0 : 1) * 1000;
        double inChildren = Measure(Rounds, () => all[0].GetComponentsInChildren<Ticker>().Count) * 1000;
        Console.WriteLine($"look-ups over {all.Count} objects (median of {Rounds})");
        Console.WriteLine($"  Find(last object's name)         {findLast,9:F2} µs   flat list scan {scanLast,9:F2} µs");
        Console.WriteLine($"  Find(middle object's name)       {findMiddle,9:F2} µs   flat list scan {scanMiddle,9:F2} µs");
        Console.WriteLine($"  FindAll<Ticker>() (2,000 found)  {findAll,9:F2} µs   flat GetComponent scan {scanAll,9:F2} µs");
        Console.WriteLine($"  GetComponentInParent, depth 10   {inParent,9:F2} µs");
        Console.WriteLine($"  GetComponentsInChildren, 100 objects {inChildren,5:F2} µs");
    }

    private static SceneObject? FlatFind(List<SceneObject> all, string name)
    {
        foreach (var o in all)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Asks all 10,000 objects for the component to collect 2,000, the plain counterpart of
    /// FindAll.
    /// </summary>
    private static List<Ticker> FlatCollect(List<SceneObject> all)
    {
        var found = new List<Ticker>();
        foreach (var o in all)
            if (o.GetComponent<Ticker>() is { } t) found.Add(t);
        return found;
    }

    /// <summary>
    /// Has no goal to miss: it returns true, so its ratio is printed without affecting the closing
    /// line.
    /// </summary>
    private static bool Templates()
    {
        var scene = new Scene();
        // 1,000 objects: a root with 999 children, each with a holder (fields and a reference) and a ticker.
        var source = new SceneObject("model");
        for (int i = 0; i < 999; i++)
        {
            var child = new SceneObject($"part{i}");
            child.Transform.SetParent(source.Transform, false);
            child.Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
            var holder = child.AddComponent<Holder>();
            holder.Label = $"part {i}";
            holder.Offset = new System.Numerics.Vector3(1, 2, 3);
            holder.Weights = [0.5f, 1f];
            holder.Target = source.Transform;
            child.AddComponent<Ticker>().Speed = 2;
        }
        string json = TemplateWriter.Write(source);
        const int Rounds = 40;
        double parse = Measure(Rounds, () => TemplateReader.Parse(json, "model.json").ObjectCount);
        // Parsed once outside the timing and reused in each round, so the instantiate figure
        // excludes the parsing measured just above.
        var document = TemplateReader.Parse(json, "model.json");
        double instantiate = Measure(Rounds, () => Churn(TemplateReader.Instantiate(document, null)));
        double clone = Measure(Rounds, () => Churn(SceneObject.Instantiate(source)));
        double byHand = Measure(Rounds, () => Churn(BuildByHand()));
        Console.WriteLine($"templates: 1,000 objects, 2,000 components, {json.Length / 1024} KiB of JSON (median of {Rounds})");
        Console.WriteLine($"  parse and check                 {parse,8:F2} ms");
        Console.WriteLine($"  instantiate a parsed template   {instantiate,8:F2} ms");
        Console.WriteLine($"  clone the same tree             {clone,8:F2} ms");
        Console.WriteLine($"  hand-written construction code  {byHand,8:F2} ms");
        Console.WriteLine($"  instantiate / hand-written {instantiate / byHand:F2}×");
        scene.Clear();
        return true;
    }

    /// <summary>
    /// Destroys the tree it is given, so copies don't pile up from round to round. The destruction
    /// falls inside the timed run for all three ways of building, and the child count is read
    /// first, while the tree still exists.
    /// </summary>
    private static int Churn(SceneObject made)
    {
        int count = made.Transform.ChildCount;
        EngineObject.DestroyImmediate(made);
        return count;
    }

    /// <summary>
    /// Has to set the same objects, components and values as the source tree in Templates; if one
    /// changes without the other, the ratio compares different work.
    /// </summary>
    private static SceneObject BuildByHand()
    {
        var root = SceneObject.Construct("model");
        for (int i = 0; i < 999; i++)
        {
            var child = new SceneObject($"part{i}");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
            var holder = child.AddComponent<Holder>();
            holder.Label = $"part {i}";
            holder.Offset = new System.Numerics.Vector3(1, 2, 3);
            holder.Weights = [0.5f, 1f];
            holder.Target = root.Transform;
            child.AddComponent<Ticker>().Speed = 2;
        }
        // Closes what Construct opened on the root, after the last child is in place; keep the
        // pair around the whole loop.
        root.FinishConstruction();
        return root;
    }

    /// <summary>Median milliseconds of <paramref name="rounds"/> runs, after a few warm-up runs.</summary>
    private static double Measure(int rounds, Func<int> work)
    {
        int sink = 0;
        var warmUp = Stopwatch.StartNew();
        // Runs at least three times and for at least 0.5 s, so slow work still gets its three runs
        // and fast work gets many more.
        for (int i = 0; i < 3 || warmUp.Elapsed < WarmUp / 3; i++) sink += work();
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            // Each run starts from a collected heap, so no run pays for the garbage of the one before.
            GC.Collect();
            // Finalizers run on a thread of their own; waiting for them keeps that work out of the
            // timed run.
            GC.WaitForPendingFinalizers();
            long start = Stopwatch.GetTimestamp();
            sink += work();
            times[i] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        }
        // Using the summed results keeps the work observable, so the JIT has no ground to drop it.
        GC.KeepAlive(sink);
        Array.Sort(times);
        // For an even count this is the upper of the two middle values: with 40 rounds, index 20,
        // the 21st smallest. It needs at least one round.
        return times[rounds / 2];
    }

    private static (double mean, double p99) Stats(double[] values)
    {
        // Sorts a copy, leaving the caller's samples in frame order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // With 3,000 samples the index is 2,970, leaving 29 slower frames above it. An empty array
        // makes Average throw.
        return (values.Average(), sorted[(int)(sorted.Length * 0.99)]);
    }
}
