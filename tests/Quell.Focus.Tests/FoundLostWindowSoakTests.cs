using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Focus.Tests.Support;
using Quell.Tracking.Sources;
using Xunit.Abstractions;

namespace Quell.Focus.Tests;

/// <summary>
/// Pages found and lost in the window, over and over: the virtual camera goes to the globe page, to bare desk,
/// to the video page and to bare desk again, and the viewer places and removes the globe and the video card each
/// time, drawing them. What the first cycle left, the last one leaves: scene objects, assets, the GPU copies of
/// textures and meshes, camera pictures in native memory, and managed memory. The figures are printed.
/// </summary>
[Collection(FocusWindowCollection.Name)]
public sealed class FoundLostWindowSoakTests(FocusWindow window, ITestOutputHelper output)
{
    private const int Cycles = 100;

    private sealed record Footprint(int SceneObjects, long Assets, int GpuTextures, int GpuMeshes, int GpuResources, int GpuPrograms, long CameraFrames, long ManagedBytes)
    {
        public override string ToString() =>
            $"{SceneObjects} scene objects, {Assets} assets, {GpuTextures} GPU textures, {GpuMeshes} GPU meshes, {GpuResources} GPU resources in all ({GpuPrograms} of them shader programs), {CameraFrames} camera pictures, {ManagedBytes / 1024} KiB managed";
    }

    [Fact]
    public void Pages_found_and_lost_in_the_window_leave_objects_gpu_copies_native_pictures_and_memory_where_the_first_cycle_left_them()
    {
        window.Run(reader =>
        {
            var desk = reader.Run.Desk!;
            var renderer = window.Host.Renderer;
            reader.StepUntil(() => reader.PlacedOn("page-02") is not null, "the first page's model");

            void Cycle()
            {
                desk.LookAt("page-03", InputScript.DefaultHeightMm);
                reader.StepUntil(() => reader.PlacedOn("page-03")?.Name == "Globe", "the globe on its page", maxFrames: 120);
                reader.Scene.Step();
                desk.LookAway();
                reader.StepUntil(() => reader.PlacedOn("page-03") is null, "the globe gone", maxFrames: 120);
                desk.LookAt("page-04", InputScript.DefaultHeightMm);
                reader.StepUntil(() => reader.PlacedOn("page-04")?.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite is not null,
                    "the video card on its page", maxFrames: 120);
                reader.Scene.Step();
                desk.LookAway();
                reader.StepUntil(() => reader.PlacedOn("page-04") is null, "the video card gone", maxFrames: 120);
            }

            Footprint Measure()
            {
                reader.SettleBackgroundWork();
                renderer.WaitForGpu();
                return new Footprint(
                    reader.Scene.FindAll<Transform>().Count,
                    Asset.LiveCount,
                    renderer.LiveGpuTextures,
                    renderer.LiveGpuMeshes,
                    renderer.LiveGpuResources,
                    renderer.LiveGpuPrograms,
                    CameraFrame.LiveCount,
                    GC.GetTotalMemory(forceFullCollection: true));
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            long startFrame = reader.Scene.FrameCount;
            Cycle();
            var first = Measure();
            for (int i = 1; i < Cycles / 4; i++) Cycle();
            var quarter = Measure();
            for (int i = Cycles / 4; i < Cycles; i++) Cycle();
            var last = Measure();
            output.WriteLine($"found/lost in the window: {Cycles} cycles, {reader.Scene.FrameCount - startFrame} frames in {clock.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine($"after cycle 1:   {first}");
            output.WriteLine($"after cycle {Cycles / 4}:  {quarter}");
            output.WriteLine($"after cycle {Cycles}: {last}");
            output.WriteLine($"managed memory per cycle after cycle {Cycles / 4}: {(last.ManagedBytes - quarter.ManagedBytes) / (double)(Cycles - Cycles / 4):0} bytes");

            Assert.True((first.SceneObjects, first.Assets) == (last.SceneObjects, last.Assets), $"after the first cycle {first}; after the last {last}");
            // GPU copies of content nothing draws any more may be evicted meanwhile, so fewer is fine; more is a leak.
            // Shader programs are left out of the total: the renderer compiles its remaining variants in spare
            // frames during the run and keeps each one, a fixed set rather than a copy per page found.
            Assert.True(last.GpuTextures <= first.GpuTextures && last.GpuMeshes <= first.GpuMeshes
                && last.GpuResources - last.GpuPrograms <= first.GpuResources - first.GpuPrograms,
                $"GPU copies grew: after the first cycle {first}; after the last {last}");
            // The frame in the tracker's hands and the one waiting for the scene, at most.
            Assert.InRange(last.CameraFrames, 0, 2);
            Assert.True(last.ManagedBytes - quarter.ManagedBytes < 4 << 20,
                $"managed memory grew by {(last.ManagedBytes - quarter.ManagedBytes) / 1024} KiB from cycle {Cycles / 4} to {Cycles}");
        });
    }
}
