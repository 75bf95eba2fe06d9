/*
 * Repeats a full focus session in the real window and checks that objects, assets, GPU resources
 * and managed memory do not pile up. Each cycle drives the reader through scripted pointer input,
 * one scene step at a time, and ends with the windmill back on its page, which is the state the
 * next cycle starts from. The baseline is measured after the first cycle, so content loaded once
 * and kept does not count as growth.
 */
using System.Numerics;
using Quell.Content;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Focus.Tests.Support;
using Vantor.Quell;

namespace Quell.Focus.Tests;

/// <summary>A hundred focus cycles in the window (enter, orbit, snapshot, back, page seen again) leave nothing behind.</summary>
[Collection(FocusWindowCollection.Name)]
public sealed class FocusSoakTests(FocusWindow window)
{
    /// <summary>
    /// The memory message at the end has 99 written out, which is this number less one; keep the
    /// two in step.
    /// </summary>
    private const int Cycles = 100;

    /// <summary>
    /// As a record it prints its own values, which the failure messages and the console line rely
    /// on.
    /// </summary>
    private sealed record Footprint(int SceneObjects, long Assets, int GpuResources, long ManagedBytes);

    [Fact]
    public void A_hundred_focus_cycles_leave_objects_gpu_resources_and_memory_where_the_first_left_them()
    {
        window.Run(reader =>
        {
            var pointer = new PointerScript();
            reader.Scene.AddSystem(pointer);
            var desk = reader.Run.Desk!;
            reader.StepUntil(() => reader.PlacedOn("page-02")?.Name == "Windmill", "the windmill on the first page");

            // A click takes two frames: each pointer state is queued and then consumed by a scene
            // step, so the press and the release are seen separately.
            void Click(Vector2 bottomLeft)
            {
                pointer.Next(s => { s.MousePosition = bottomLeft; s.SetMouseButton(0, true); });
                reader.Scene.Step();
                pointer.Next(s => { s.MousePosition = bottomLeft; s.SetMouseButton(0, false); });
                reader.Scene.Step();
            }
            // The reader helpers give points measured from the top, while the pointer script
            // expects y from the bottom, so a point at y = 0 becomes y = Height.
            Vector2 BottomLeft(Vector2 topLeft) => new(topLeft.X, FocusWindow.Height - topLeft.Y);

            void Cycle()
            {
                // Looked up anew in each cycle, because the page leaves view and is seen again in
                // between.
                var windmill = reader.PlacedOn("page-02") ?? throw new Xunit.Sdk.XunitException("no windmill on the page");
                Click(BottomLeft(reader.WhereSeen(windmill.Transform.TransformPoint(new Vector3(0, 0.07f, 0)))));
                Assert.Equal(ARStatus.focus, reader.State.getMode());
                // Drags from x = 400 in three steps of 30, to 490, with the button held
                // throughout, then releases it.
                var from = new Vector2(400, 300);
                pointer.Next(s => { s.MousePosition = from; s.SetMouseButton(0, true); });
                reader.Scene.Step();
                for (int i = 1; i <= 3; i++)
                {
                    var at = from + new Vector2(30 * i, 0);
                    pointer.Next(s => { s.MousePosition = at; s.SetMouseButton(0, true); });
                    reader.Scene.Step();
                }
                pointer.Next(s => s.SetMouseButton(0, false));
                reader.Scene.Step();
                Click(BottomLeft(reader.CentreOf(reader.Button("SnapshootBtn"))));
                reader.Scene.Step();
                Click(BottomLeft(reader.CentreOf(reader.Button("BackBtn"))));
                Assert.Equal(ARStatus.ar_scan, reader.State.getMode());
                desk.LookAway();
                reader.Scene.Step();
                desk.LookAt("page-02", InputScript.DefaultHeightMm);
                reader.StepUntil(() => reader.PlacedOn("page-02")?.Name == "Windmill", "the windmill back on its page", maxFrames: 60);
            }

            // The forced collection removes unreachable objects first, so the byte count reflects
            // what is still held. Transforms stand in for scene objects in the count.
            Footprint Measure() => new(
                reader.Scene.FindAll<Transform>().Count,
                Asset.LiveCount,
                window.Host.Renderer.LiveGpuResources,
                GC.GetTotalMemory(forceFullCollection: true));

            var clock = System.Diagnostics.Stopwatch.StartNew();
            long startFrame = reader.Scene.FrameCount;
            Cycle();
            // Work still running in the background would blur the figures, so it is settled before
            // both measurements.
            reader.SettleBackgroundWork();
            var first = Measure();
            // Starts at 1 because the baseline cycle has already run.
            for (int i = 1; i < Cycles; i++) Cycle();
            reader.SettleBackgroundWork();
            var last = Measure();
            Console.WriteLine($"focus soak: {Cycles} cycles, {reader.Scene.FrameCount - startFrame} frames in {clock.Elapsed.TotalSeconds:0.0} s; {last}");

            // One file per cycle proves that the snapshot button worked each time; it also
            // requires the gallery to be empty at the start.
            Assert.Equal(Cycles, Directory.GetFiles(reader.GalleryFolder).Length);
            Assert.True(first.SceneObjects == last.SceneObjects && first.Assets == last.Assets, $"after the first cycle {first}, after the last {last}");
            // GPU copies of content nothing draws any more may be evicted meanwhile, so fewer is fine; more is a leak.
            Assert.True(last.GpuResources <= first.GpuResources, $"GPU resources grew: after the first cycle {first}, after the last {last}");
            // 8 << 20 is 8,388,608 bytes, or about 83 KB for each of the 99 cycles between the
            // measurements. Managed memory gets this margin because its size is never exactly
            // repeatable, unlike the object and asset counts.
            Assert.True(last.ManagedBytes - first.ManagedBytes < 8 << 20, $"managed memory grew by {(last.ManagedBytes - first.ManagedBytes) / 1024} KB over 99 cycles");
        });
    }
}
