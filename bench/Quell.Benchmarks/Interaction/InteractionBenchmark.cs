/*
 * Measures ray casts, animation and pointer hit tests of the engine against plain implementations,
 * and prints the figures with a verdict. Run calls four measurements in turn; each builds its own
 * scene from fixed random seeds, times both approaches, prints a baseline line and a result line,
 * and returns whether its goal was met. The ray and pointer measurements first compare the answers
 * of both approaches on a sample, so that a speed-up with wrong hits does not pass, and then time
 * them through PerCall; the animation measurement times whole frames itself. The two nested
 * classes are baselines that do their lookups in the constructor, so they must be created after
 * the scene content they search.
 */
using System.Diagnostics;
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Quell.Engine.Physics;

namespace Quell.Benchmarks;

/// <summary>
/// Figures of the interaction runtime, each beside the plain approach: ray casts through the collider
/// hierarchy against a loop over every collider, and through a mesh collider's triangle tree against a loop
/// over every triangle; animator evaluation of 100 models of 50 bones against a hand-written sampler with cached
/// bone bindings; pointer hit tests over 500 interface elements against a plain reverse loop over a list of the
/// raycast-target graphics made once. Options: --rays N (default 20000).
/// </summary>
public static class InteractionBenchmark
{
    /// <summary>
    /// The exit code is 0 whether or not the goals are met; the outcome is only in the printed
    /// text.
    /// </summary>
    public static int Run(string[] args)
    {
        int rays = 20_000;
        // The bound i + 1 keeps the value after the option in range, so a trailing --rays without
        // a number is ignored. If the option is repeated, the last one wins; text that is not an
        // integer throws.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rays") rays = int.Parse(args[i + 1]);
        EngineLog.SetConsole(false);
        bool met = true;
        // The &= operator does not short-circuit, so the later measurements still run and print
        // after an earlier one has missed its goal.
        met &= Colliders(rays);
        met &= MeshCollider(rays);
        met &= Animators();
        met &= Pointer();
        EngineLog.SetConsole(true);
        Console.WriteLine(met ? "all goals met" : "some goals missed");
        return 0;
    }

    private static Scene NewScene()
    {
        var scene = new Scene();
        scene.Clock.FixedStep = 1.0 / 60.0;
        InteractionModule.Register(scene);
        return scene;
    }

    /// <summary>
    /// The origin lies on the plane z = -2 × spread and the target inside the cube of ±spread, so
    /// they are at least spread apart and Normalize never gets a zero vector. With spread 50 the
    /// ray starts at z = -100 and aims at a z between -50 and 50. Each ray takes five draws from
    /// the generator, and their order decides which rays a seed yields.
    /// </summary>
    private static Ray RandomRay(Random random, float spread)
    {
        var origin = new Vector3(Next(random, -spread, spread), Next(random, -spread, spread), -spread * 2);
        var target = new Vector3(Next(random, -spread, spread), Next(random, -spread, spread), Next(random, -spread, spread));
        return new Ray(origin, Vector3.Normalize(target - origin));
    }

    private static float Next(Random random, float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    /// <summary>
    /// Compares hierarchy casts with the loop over the colliders, first for equal answers and then
    /// for time, and also times casts made just after a collider has moved. Boxes, spheres,
    /// capsules and small meshes take turns by i % 4, giving 250 of each.
    /// </summary>
    private static bool Colliders(int rayCount)
    {
        var scene = NewScene();
        var random = new Random(11);
        // One mesh of 4 × 4 cells, 32 triangles, is shared by the 250 mesh colliders.
        var small = TerrainMesh(4);
        for (int i = 0; i < 1000; i++)
        {
            var sceneObject = new SceneObject($"c{i}");
            sceneObject.Transform.Position = new Vector3(Next(random, -50, 50), Next(random, -50, 50), Next(random, -50, 50));
            sceneObject.Transform.EulerAngles = new Vector3(Next(random, 0, 360), Next(random, 0, 360), 0);
            switch (i % 4)
            {
                case 0: sceneObject.AddComponent<BoxCollider>().Size = new Vector3(Next(random, 0.5f, 3), Next(random, 0.5f, 3), Next(random, 0.5f, 3)); break;
                case 1: sceneObject.AddComponent<SphereCollider>().Radius = Next(random, 0.3f, 1.5f); break;
                case 2: sceneObject.AddComponent<CapsuleCollider>().Radius = Next(random, 0.3f, 1f); break;
                default: sceneObject.AddComponent<MeshCollider>().SharedMesh = small; sceneObject.Transform.LocalScale = new Vector3(0.5f); break;
            }
        }
        // This setting is static and outlives the scene, so it is put back to false once the
        // timing is done; otherwise the measurements that follow would run under it.
        Physics.QueriesHitBackfaces = true;
        var world = PhysicsWorld.Of(scene);
        var cases = Enumerable.Range(0, rayCount).Select(_ => RandomRay(random, 50)).ToArray();
        int mismatches = 0, hits = 0;
        foreach (var ray in cases.Take(2000))
        {
            bool a = world.Raycast(ray, out var fast);
            bool b = world.RaycastBruteForce(ray, out var slow);
            if (a) hits++;
            // Because && binds before ||, the collider and distance are compared only when both
            // casts hit; two misses agree. The tolerance of 0.001 allows for rounding differences
            // between the two paths.
            if (a != b || a && (fast.Collider != slow.Collider || MathF.Abs(fast.Distance - slow.Distance) > 1e-3f)) mismatches++;
        }
        double tree = PerCall(cases, ray => world.Raycast(ray, out _), out long treeBytes);
        // The loop is slow, so it gets a quarter of the rays. The figures are per call, so the two
        // counts need not match.
        double brute = PerCall(cases.Take(rayCount / 4).ToArray(), ray => world.RaycastBruteForce(ray, out _), out _);
        // A cast right after a collider moved pays for refreshing that collider and refitting its path.
        var mover = world.Colliders[0].Transform;
        int step = 0;
        double moved = PerCall(cases.Take(2000).ToArray(), ray =>
        {
            // Steps of +0.01 and -0.01 alternate, so each cast follows a real change of position
            // while the collider stays near its starting place and the scene does not drift. The
            // cost of setting the position is part of the measured time.
            mover.Position += new Vector3((step++ & 1) == 0 ? 0.01f : -0.01f, 0, 0);
            return world.Raycast(ray, out _);
        }, out _);
        Physics.QueriesHitBackfaces = false;
        Console.WriteLine("  baseline: a loop over every collider testing its shape, nearest hit kept");
        Console.WriteLine($"ray cast, 1,000 mixed colliders: {tree:0.00} µs per cast (hierarchy) vs {brute:0.00} µs (every collider), {brute / tree:0.0}× faster; right after a collider moved {moved:0.00} µs (refit of its path), {brute / moved:0.0}× faster (goal 10×); {hits / 20.0:0}% of rays hit; {mismatches} disagreements in 2,000; {treeBytes} bytes allocated per cast");
        // Plain casts need to be more than 5 times faster than the loop, and casts after a move
        // more than 10 times. If the loop takes 50 µs, that means under 10 µs and under 5 µs. A
        // single disagreement, or an average of one byte or more per plain cast, also misses the
        // goal.
        return mismatches == 0 && tree * 5 < brute && moved * 10 < brute && treeBytes == 0;
    }

    /// <summary>
    /// Measures casts against one large mesh: 224 × 224 cells of two triangles make 100,352. World
    /// casts are timed against a loop run directly on the triangle tree in the mesh's own space.
    /// </summary>
    private static bool MeshCollider(int rayCount)
    {
        var scene = NewScene();
        var mesh = TerrainMesh(224);
        var holder = new SceneObject("Terrain");
        // The object is inactive while the collider and mesh are set up, so that the activation
        // timed below covers enabling a collider that already has its mesh.
        holder.SetActive(false);
        // The grid spans 0 to 224 in x and y; moving it by -112 centres it on the origin, where
        // RandomRay with a spread of 112 aims.
        holder.Transform.Position = new Vector3(-112, -112, 0);
        var collider = holder.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        // As a model's clone does: the collider is enabled with its mesh set, and its tree is built on a worker.
        var enabling = Stopwatch.StartNew();
        holder.SetActive(true);
        enabling.Stop();
        var built = Stopwatch.StartNew();
        // Reading Tree is timed apart from the activation, so the figure is how long this thread
        // still has to wait for the tree after enabling returns.
        var tree = collider.Tree!;
        built.Stop();
        var random = new Random(5);
        var cases = Enumerable.Range(0, rayCount).Select(_ => RandomRay(random, 112)).ToArray();
        // The holder is only translated, never turned or scaled, so subtracting its position is
        // enough to bring a ray into mesh space. Directions and hit distances stay the same as in
        // world space.
        var localCases = cases.Select(r => new Ray(r.Origin - holder.Transform.Position, r.Direction)).ToArray();
        int mismatches = 0;
        // Only 200 rays are checked, since each brute-force cast visits the full triangle list.
        foreach (var ray in localCases.Take(200))
        {
            bool a = tree.Raycast(ray.Origin, ray.Direction, float.PositiveInfinity, false, false, out float da, out _, out _);
            bool b = tree.RaycastBruteForce(ray.Origin, ray.Direction, float.PositiveInfinity, false, out float db, out _);
            if (a != b || a && MathF.Abs(da - db) > 1e-3f) mismatches++;
        }
        double fast = PerCall(cases, ray => Physics.Raycast(ray, out _), out long bytes);
        double slow = PerCall(localCases.Take(300).ToArray(), ray => tree.RaycastBruteForce(ray.Origin, ray.Direction, float.PositiveInfinity, false, out _, out _), out _);
        Console.WriteLine("  baseline: a loop over every triangle of the mesh (Möller–Trumbore), nearest hit kept");
        Console.WriteLine($"ray cast, mesh collider of {tree.TriangleCount:N0} triangles: {fast:0.00} µs per cast (triangle tree) vs {slow:0.0} µs (every triangle), {slow / fast:0}× faster; enabling the collider {enabling.Elapsed.TotalMilliseconds:0.00} ms on the main thread, its tree ready {built.Elapsed.TotalMilliseconds:0} ms later (built on a worker); {mismatches} disagreements in 200; {bytes} bytes allocated per cast");
        // The enabling time, the tree's build time and the allocated bytes are printed but do not
        // affect the result.
        return mismatches == 0 && fast * 50 < slow;
    }

    /// <summary>
    /// Times 600 frames of the animation system on 100 skeletons, then the same number of frames
    /// with the cached-binding sampler on the same bones. Only the animator's own time, under 1 ms
    /// per frame, decides the result; the ratio to the sampler is information.
    /// </summary>
    private static bool Animators()
    {
        const int models = 100, bones = 50;
        var scene = NewScene();
        var controller = AnimatorController.FromJson("""{ "layers": [ { "states": [ { "name": "Dance", "clip": "dance", "loop": true } ] } ] }""", "bench.controller.json")!;
        var roots = new List<SceneObject>();
        AnimationClip? shared = null;
        for (int m = 0; m < models; m++)
        {
            var root = new SceneObject($"model{m}");
            var paths = Skeleton(root.Transform, bones);
            // The clip is built once, from the first model's paths. It fits the other models
            // because Skeleton gives each of them the same bone names, and so the same paths
            // relative to the root.
            shared ??= DanceClip(paths);
            var animator = root.AddComponent<Animator>();
            animator.Clips.Add(shared);
            animator.Controller = controller;
            roots.Add(root);
        }
        var system = AnimationSystem.Of(scene);
        // Two seconds of animation, one full pass of the clip, run before the measurement so that
        // first-use costs and allocations stay out of it.
        for (int i = 0; i < 120; i++) system.Evaluate(1f / 60f);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) system.Evaluate(1f / 60f);
        watch.Stop();
        // Counts allocations of this thread only. The integer division rounds down, so fewer than
        // 600 bytes over the whole run show as 0 per frame.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        double animatorMs = watch.Elapsed.TotalMilliseconds / frames;
        var samplers = roots.Select(root => new CachedBindingSampler(shared!, root.Transform)).ToArray();
        float time = 0;
        // Warms up the samplers. The modulo wraps the time into the clip's length as looping does:
        // 2.5 s in a two-second clip samples 0.5 s.
        for (int i = 0; i < 60; i++) foreach (var sampler in samplers) sampler.Apply(i / 60f % shared!.Length);
        var plain = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            time += 1f / 60f;
            foreach (var sampler in samplers) sampler.Apply(time % shared!.Length);
        }
        plain.Stop();
        double plainMs = plain.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine("  baseline: a hand-written sampler with every track's bone looked up once, a binary search per key and one pose set per bone");
        Console.WriteLine($"animator evaluation, {models} models × {bones} bones ({shared!.Tracks.Count} tracks each): {animatorMs:0.000} ms per frame (goal under 1 ms) vs {plainMs:0.000} ms (cached-binding sampler), {animatorMs / plainMs:0.00}× its time; {bytes} bytes allocated per frame");
        return animatorMs < 1.0;
    }

    private static bool Pointer()
    {
        var scene = NewScene();
        scene.Input.ScreenSize = new Vector2(1280, 720);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var random = new Random(2);
        // 100 panels of 4 buttons with a label each: 500 raycast targets in all.
        for (int p = 0; p < 100; p++)
        {
            var panel = Element(canvas.Transform, $"panel{p}", new Vector2(Next(random, -600, 600), Next(random, -330, 330)), new Vector2(120, 60));
            for (int b = 0; b < 4; b++)
            {
                // Buttons sit at x = -45, -15, 15 and 45. Being 28 wide at a spacing of 30, they
                // leave a gap of 2, so buttons of one panel do not overlap, while randomly placed
                // panels can.
                var button = Element(panel, $"button{p}.{b}", new Vector2(-45 + 30 * b, 0), new Vector2(28, 50));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                // Only the first button of a panel gets a label. Four images and one text make 5
                // graphics per panel, 500 over 100 panels.
                if (b == 0) Element(button, "label", Vector2.Zero, new Vector2(28, 20)).SceneObject.AddComponent<Text>();
            }
        }
        var events = InterfaceEvents.Of(scene);
        // The baseline lists the graphics when it is constructed, so it has to come after the loop
        // that creates them.
        var plain = new PlainHitTest(scene);
        var points = Enumerable.Range(0, 20_000).Select(_ => new Vector2(Next(random, 0, 1280), Next(random, 0, 720))).ToArray();
        int mismatches = 0;
        foreach (var point in points.Take(2000))
            if (!ReferenceEquals(events.Raycast(point, out _), plain.Raycast(point))) mismatches++;
        double fast = PerCall(points, point => events.Raycast(point, out _) is not null, out long bytes);
        double slow = PerCall(points, point => plain.Raycast(point) is not null, out long plainBytes);
        // A whole frame of dispatch: press, then release, each a full frame with the event system.
        var script = new ScriptedInput();
        scene.AddSystem(script);
        int clicks = 0;
        foreach (var button in scene.FindAll<Button>()) button.OnClick.AddListener(() => clicks++);
        const int dispatchFrames = 2000;
        for (int i = 0; i < dispatchFrames; i++)
        {
            // The point is copied into a variable of this iteration because the action below
            // captures it. Capturing i instead would share one loop variable among the actions,
            // and one run after the loop would see its final value.
            var at = points[i];
            script.At(scene.FrameCount + i, s => { s.MousePosition = at; s.SetMouseButton(0, (s.GetMouseButton(0) ? 0 : 1) == 1); });
        }
        var frameWatch = Stopwatch.StartNew();
        for (int i = 0; i < dispatchFrames; i++) events.Run(scene);
        frameWatch.Stop();
        Console.WriteLine("  baseline: the raycast-target graphics listed once in drawing order, tested last to first against each event's point, nothing allocated per event (axis-aligned screen-space rectangles only; ours also handles turned elements and world-space canvases)");
        Console.WriteLine($"pointer hit test over 500 interface elements: {fast:0.00} µs per event (hit list with screen rectangles) vs {slow:0.00} µs (plain hit test, {plainBytes} bytes per event), {slow / fast:0.00}× faster; {mismatches} disagreements in 2,000; {bytes} bytes allocated per event; a full dispatch pass {frameWatch.Elapsed.TotalMilliseconds * 1000 / dispatchFrames:0.00} µs");
        // The speed ratio is only printed; the result rests on equal hits and on an average of
        // less than one byte allocated per event.
        return mismatches == 0 && bytes == 0;
    }

    /// <summary>
    /// The plain approach: the raycast-target graphics listed once in hierarchy (drawing) order, each event tests
    /// them from the last drawn to the first and takes the first whose world rectangle holds the point; nothing
    /// is allocated per event.
    /// </summary>
    private sealed class PlainHitTest
    {
        private readonly Graphic[] graphics;

        /// <summary>
        /// RaycastTarget is read once here, so later changes to it, or graphics added later, are
        /// not seen. Whether a graphic is active is checked again for each point.
        /// </summary>
        public PlainHitTest(Scene scene) => graphics = scene.FindAll<Graphic>().Where(g => g.RaycastTarget).ToArray();

        public Graphic? Raycast(Vector2 point)
        {
            for (int i = graphics.Length - 1; i >= 0; i--)
            {
                var graphic = graphics[i];
                if (!graphic.IsActiveAndEnabled) continue;
                var rect = graphic.RectTransform!;
                var m = rect.LocalToWorld;
                var local = rect.Rect;
                // Two opposite corners describe the rectangle only while it is not turned. Taking
                // the minimum and maximum of both keeps the test right when a negative scale swaps
                // the corners. Points exactly on an edge count as inside.
                var a = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m);
                var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m);
                if (point.X >= MathF.Min(a.X, b.X) && point.X <= MathF.Max(a.X, b.X) && point.Y >= MathF.Min(a.Y, b.Y) && point.Y <= MathF.Max(a.Y, b.Y)) return graphic;
            }
            return null;
        }
    }

    /// <summary>
    /// A competent hand-written clip sampler: each bone's tracks are resolved to the bone once, each frame finds the
    /// key pair by binary search, interpolates (linear, or spherical for rotations) and sets the bone's pose once.
    /// </summary>
    private sealed class CachedBindingSampler
    {
        /// <summary>
        /// One entry per bone. A null track means the clip does not animate that property, and
        /// Apply then writes the bone's current value back.
        /// </summary>
        private readonly (Transform Bone, AnimationTrack? Position, AnimationTrack? Rotation, AnimationTrack? Scale)[] bones;

        public CachedBindingSampler(AnimationClip clip, Transform root)
        {
            // Tracks are grouped by bone path, and the first track of each property is used if
            // there are several. Each path must resolve under the given root, because Apply uses
            // the bone without a null check.
            bones = clip.Tracks.GroupBy(t => t.Path).Select(g => (
                AnimationClip.Resolve(root, g.Key)!,
                g.FirstOrDefault(t => t.Property == AnimatedProperty.Position),
                g.FirstOrDefault(t => t.Property == AnimatedProperty.Rotation),
                g.FirstOrDefault(t => t.Property == AnimatedProperty.Scale))).ToArray();
        }

        public void Apply(float time)
        {
            foreach (var (bone, position, rotation, scale) in bones)
            {
                var p = position is null ? bone.LocalPosition : AsVector3(Linear(position, time));
                var r = bone.LocalRotation;
                if (rotation is not null)
                {
                    int k = Key(rotation.Times, time, out float f);
                    var a = rotation.Values[k];
                    // At the last key there is no next one, so the index is clamped and both ends
                    // are the same value; the fraction is 0 there as well. Linear does the same.
                    var b = rotation.Values[Math.Min(k + 1, rotation.Values.Length - 1)];
                    r = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
                }
                var s = scale is null ? bone.LocalScale : AsVector3(Linear(scale, time));
                bone.SetLocalPose(p, r, s);
            }
        }

        private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

        private static Vector4 Linear(AnimationTrack track, float time)
        {
            int k = Key(track.Times, time, out float f);
            return Vector4.Lerp(track.Values[k], track.Values[Math.Min(k + 1, track.Values.Length - 1)], f);
        }

        /// <summary>The key at or before <paramref name="time"/> and the fraction of the way to the next.</summary>
        private static int Key(float[] times, float time, out float fraction)
        {
            int last = times.Length - 1;
            fraction = 0;
            if (time <= times[0]) return 0;
            if (time >= times[last]) return last;
            int found = Array.BinarySearch(times, time);
            // On a miss, BinarySearch returns the complement of the index of the first larger key.
            // With keys every 0.1 s and time 0.25, that index is 3, so k is 2 and the fraction is
            // (0.25 - 0.2) / 0.1 = 0.5. An exact match gives its own key and fraction 0.
            int k = found >= 0 ? found : ~found - 1;
            if (k >= last) return last;
            fraction = (time - times[k]) / (times[k + 1] - times[k]);
            return k;
        }
    }

    private static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A spine of 10 bones with four limbs of 10 bones each hanging off it; returns each bone's path.</summary>
    private static List<string> Skeleton(Transform root, int bones)
    {
        // Paths are collected in creation order, parents before children. They are relative to the
        // root and leave out its name, as in "spine0/spine1/spine2/limb0.0".
        var paths = new List<string>();
        Transform Add(Transform parent, string parentPath, string name)
        {
            var bone = new SceneObject(name);
            bone.Transform.SetParent(parent, worldPositionStays: false);
            bone.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            paths.Add(path);
            return bone.Transform;
        }
        var spine = root;
        string spinePath = "";
        var spineBones = new List<(Transform, string)>();
        for (int i = 0; i < 10; i++)
        {
            spine = Add(spine, spinePath, $"spine{i}");
            // Add has just appended the new bone's path, so the last entry belongs to the bone it
            // returned.
            spinePath = paths[^1];
            spineBones.Add((spine, spinePath));
        }
        // The spine is built in full whatever the count, and the limbs stop once the count is
        // reached. Asking for fewer than 10 bones therefore gives 10, and asking for more than 50
        // gives 50.
        for (int limb = 0; limb < 4 && paths.Count < bones; limb++)
        {
            // The limbs hang off spine bones 2, 4, 6 and 8.
            var (parent, parentPath) = spineBones[2 + limb * 2];
            for (int i = 0; i < 10 && paths.Count < bones; i++)
            {
                parent = Add(parent, parentPath, $"limb{limb}.{i}");
                parentPath = paths[^1];
            }
        }
        return paths;
    }

    /// <summary>A two-second loop with position, rotation and scale keys at 10 per second on every bone.</summary>
    private static AnimationClip DanceClip(List<string> paths)
    {
        // The name matches the clip named by the controller's state in Animators; change both
        // together.
        var clip = new AnimationClip { Name = "dance", Length = 2f, Loop = true };
        // 21 keys, not 20, so that the last one falls on the clip's end at 2 s and there is no
        // stretch without a following key.
        var times = Enumerable.Range(0, 21).Select(k => k * 0.1f).ToArray();
        foreach (var path in paths)
        {
            clip.Tracks.Add(new AnimationTrack { Path = path, Property = AnimatedProperty.Position, Times = times, Values = times.Select(t => new Vector4(MathF.Sin(t * 3), 0.1f, 0, 0)).ToArray() });
            clip.Tracks.Add(new AnimationTrack
            {
                Path = path,
                Property = AnimatedProperty.Rotation,
                Times = times,
                Values = times.Select(t => { var q = Quaternion.CreateFromYawPitchRoll(t, t * 0.5f, 0); return new Vector4(q.X, q.Y, q.Z, q.W); }).ToArray(),
            });
            clip.Tracks.Add(new AnimationTrack { Path = path, Property = AnimatedProperty.Scale, Times = times, Values = times.Select(t => new Vector4(1 + 0.1f * MathF.Sin(t), 1, 1, 0)).ToArray() });
        }
        return clip;
    }

    /// <summary>
    /// Builds a grid of unit cells in the xy plane with random heights of 0 to 2 along z. The seed
    /// is fixed, so the same cell count gives the same mesh on each run.
    /// </summary>
    private static Mesh TerrainMesh(int cells)
    {
        var random = new Random(7);
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int y = 0; y <= cells; y++)
            for (int x = 0; x <= cells; x++)
                vertices[y * (cells + 1) + x] = new Vector3(x, y, (float)random.NextDouble() * 2f);
        var indices = new int[cells * cells * 6];
        int n = 0, row = cells + 1;
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                // The corners go round the cell, and both triangles share the diagonal from a to
                // c. With 4 cells a row holds 5 vertices, so cell (1, 1) has a = 6, b = 11, c =
                // 12, d = 7 and gives 6, 11, 12 and 6, 12, 7. By the right-hand rule both normals
                // point towards -z, the side from which RandomRay casts; reversing the order would
                // turn them away.
                int a = y * row + x, b = a + row, c = b + 1, d = a + 1;
                indices[n++] = a; indices[n++] = b; indices[n++] = c;
                indices[n++] = a; indices[n++] = c; indices[n++] = d;
            }
        var mesh = new Mesh { Vertices = vertices, Triangles = indices };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Microseconds per call over the inputs (after a warm-up pass), and bytes allocated per call.</summary>
    private static double PerCall<T>(T[] inputs, Func<T, bool> call, out long bytesPerCall)
    {
        // Up to 500 inputs are run untimed first, so that compilation and first-use allocations
        // are not counted.
        int warm = Math.Min(inputs.Length, 500);
        for (int i = 0; i < warm; i++) call(inputs[i]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < inputs.Length; i++) call(inputs[i]);
        watch.Stop();
        // The stopwatch is created after the first reading, so its own small allocation is counted
        // too, but rounding down removes it over hundreds of calls. A result of 0 means less than
        // one byte per call on average, on this thread.
        bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / inputs.Length;
        // Milliseconds × 1000 are microseconds: 12 ms over 2,000 inputs gives 6 µs per call.
        return watch.Elapsed.TotalMilliseconds * 1000.0 / inputs.Length;
    }
}
