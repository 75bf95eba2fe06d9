using System.Runtime.ExceptionServices;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tracking;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit.Abstractions;

namespace Quell.Viewer.Tests.Host;

/// <summary>
/// A thousand found/lost cycles on the sample book: its model page and its video page found and lost in turn,
/// through the tracking package's status events, every frame drawn by the window's renderer (a small window on
/// a virtual screen) so that each globe and card placed gets its GPU copies. Whatever the first cycle made and
/// released, every later cycle makes and releases again: the live scene objects, components and assets, the
/// renderer's GPU copies of textures and meshes (never evicted here, so a copy left behind stays counted), and
/// the camera pictures in native memory are back where they were after the first cycle, and managed memory
/// levels off once the first hundred cycles have warmed the run up. The figures are printed. The counts are
/// process-wide, so the soak runs alone, after the test classes that run side by side.
/// </summary>
[Collection(nameof(SoakTests))]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Cycles = 1000;

    private const int WarmUp = 100;

    private readonly record struct Census(int Objects, int Components, long Assets, int GpuTextures, int GpuMeshes, long CameraFrames, long ManagedBytes)
    {
        public override string ToString() => $"{Objects} scene objects, {Components} components, {Assets} assets, {GpuTextures} GPU textures, {GpuMeshes} GPU meshes, {CameraFrames} camera pictures, {ManagedBytes / 1024} KiB managed";
    }

    private static Census Count(Quell.Engine.Scene scene, Quell.Backend.Raylib.Rendering.RaylibRenderer renderer)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        int objects = 0, components = 0;
        foreach (var root in scene.Roots)
        {
            components += root.GetComponentsInChildren<Component>(includeInactive: true).Count;
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        }
        // Copies of assets released on other threads are freed by the renderer's next frame.
        scene.Step();
        return new Census(objects, components, Asset.LiveCount, renderer.LiveGpuTextures, renderer.LiveGpuMeshes,
            Quell.Tracking.Sources.CameraFrame.LiveCount, GC.GetTotalMemory(forceFullCollection: false));
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, whose window and graphics context it opens and closes.</summary>
    private static void OnWindowThread(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { Name = "soak window" };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    [Fact]
    public void A_thousand_found_and_lost_cycles_leave_the_scene_assets_gpu_copies_and_memory_where_the_first_left_them() => OnWindowThread(() =>
    {
        using var screen = new VirtualScreen(320, 180);
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell soak", Width = 320, Height = 180, Resizable = false, Uncapped = true });
        var renderer = host.Renderer;
        renderer.EvictAfterFrames = 0;
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var sample, out var error), error);
        using var book = TestBook.CopyOf(sample!.Folder, sample.Name);
        using var scene = new TrackedScene(book);
        host.Attach(scene.Scene);
        scene.Started();
        // The scene's own capture keeps every line; over a thousand cycles it would be the growth measured.
        scene.Log.Dispose();
        var errors = new ErrorCount();
        EngineLog.AddSink(errors);
        var model = scene.Target("page-03");
        var video = scene.Target("page-04");
        // Every globe and card placed, held weakly: once destroyed, nothing may keep them.
        var placed = new List<WeakReference>();
        // Placements whose mesh or picture the renderer held a GPU copy of by the end of the frame that placed them.
        int drawn = 0;
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        void Remember(Transform page)
        {
            Assert.Equal(1, page.ChildCount);
            var content = page.GetChild(0).SceneObject;
            placed.Add(new WeakReference(content));
            Asset? shown = content.GetComponentInChildren<MeshFilter>(includeInactive: true)?.SharedMesh
                ?? (Asset?)content.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite?.Texture;
            if (shown is not null && renderer.HoldsGpuCopyOf(shown)) drawn++;
        }
        void Cycle()
        {
            scene.Set("page-03", TrackingStatus.Tracked);
            Remember(model.Transform);
            scene.Set("page-03", TrackingStatus.NoPose);
            scene.Set("page-04", TrackingStatus.Tracked);
            // The card shows its preview picture once it has been read, a frame or a few later (many more on a
            // machine whose thread pool is busy: the wait ends as soon as the picture is there).
            for (int i = 0; i < 1000 && video.Transform.ChildCount == 1
                && video.Transform.GetChild(0).SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite is null; i++) scene.Scene.Step();
            Remember(video.Transform);
            scene.Set("page-04", TrackingStatus.NoPose);
        }
        // Bundles are released half a second after a load; a second of frames lets every release happen.
        const int Settle = 30;
        Cycle();
        scene.Scene.Run(Settle);
        var first = Count(scene.Scene, renderer);
        for (int c = 1; c < WarmUp; c++) Cycle();
        scene.Scene.Run(Settle);
        var warm = Count(scene.Scene, renderer);
        for (int c = WarmUp; c < Cycles; c++) Cycle();
        scene.Scene.Run(Settle);
        var last = Count(scene.Scene, renderer);

        output.WriteLine($"after cycle 1:    {first}");
        output.WriteLine($"after cycle {WarmUp}:  {warm}");
        output.WriteLine($"after cycle {Cycles}: {last}");
        double perCycle = (last.ManagedBytes - warm.ManagedBytes) / (double)(Cycles - WarmUp);
        output.WriteLine($"managed memory per cycle from cycle {WarmUp} on: {perCycle:0} bytes (first {WarmUp} cycles: {(warm.ManagedBytes - first.ManagedBytes) / (WarmUp - 1.0):0} bytes a cycle)");
        Assert.Equal((0, 0), (model.Transform.ChildCount, video.Transform.ChildCount));
        Assert.Equal((first.Objects, first.Components, first.Assets), (last.Objects, last.Components, last.Assets));
        // The globe and the card were drawn: their copies were made, and made again for each placement.
        Assert.True(drawn == placed.Count, $"{placed.Count - drawn} of {placed.Count} globes and cards had no GPU copy the frame they were placed");
        Assert.Equal((first.GpuTextures, first.GpuMeshes), (last.GpuTextures, last.GpuMeshes));
        // The picture the scene holds and the one waiting for it, at most.
        Assert.InRange(last.CameraFrames, 0, 2);
        // Nothing holds on to what was destroyed (removed colliders once kept every model and card, 5–6 KiB a cycle).
        int kept = placed.Count(p => p.IsAlive);
        output.WriteLine($"placed and destroyed: {placed.Count} globes and cards, {kept} still reachable; {drawn} drawn in the frame that placed them");
        // A few may still be referenced from what ran last or from state earlier tests of this process left
        // behind (a few dozen were seen in the full suite); a leak keeps them all.
        Assert.True(kept < placed.Count / 20, $"{kept} of {placed.Count} destroyed globes and cards are still reachable");
        // Warm-up (compiled code, caches that fill once) is over after a hundred cycles; run alone the heap then
        // stays level, but in the full suite this shared process's heap wanders by up to ten megabytes: the bound
        // catches only gross growth, the reachability check above the retention itself.
        Assert.True(last.ManagedBytes - warm.ManagedBytes < 32L << 20, $"managed memory grew by {(last.ManagedBytes - warm.ManagedBytes) / 1024} KiB from cycle {WarmUp} to {Cycles} ({perCycle:0} bytes a cycle)");
        EngineLog.RemoveSink(errors);
        Assert.Equal(0, errors.Count);
        host.Detach(scene.Scene);
    });

    private sealed class ErrorCount : ILogSink
    {
        public int Count;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref Count);
        }
    }
}

/// <summary>Keeps the soak out of the side-by-side runs whose objects and allocations it would count.</summary>
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakTestsRunAlone;
