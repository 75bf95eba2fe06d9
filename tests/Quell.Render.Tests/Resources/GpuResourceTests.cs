/*
 * Checks the life of the renderer's GPU copies of meshes and textures: freed with their assets,
 * evicted after going undrawn, and replaced when their asset changes. The tests change the scene
 * through Build, run frames so the renderer can react, then read LiveGpuResources or
 * HoldsGpuCopyOf. Counts are compared with a baseline from the same test, so the order of build,
 * frame and count matters.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Drawing;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Resources;

public sealed class GpuResourceTests(WindowFixture window) : RenderTest(window)
{
    /// <summary>
    /// Hands back the texture, material and mesh beside the model, because the test destroys them
    /// one by one as well as the model.
    /// </summary>
    private (SceneObject Model, Asset[] Assets) LoadTexturedSkinnedModel()
    {
        var texture = SceneKit.Solid(8, 8, new Color32(200, 120, 40));
        var material = SceneKit.Lit(Color.White, texture);
        var renderer = SkinningTests.SkinnedQuad(material);
        return (renderer.SceneObject, [texture, material, renderer.SharedMesh!]);
    }

    [Fact]
    public void Loading_and_destroying_a_textured_skinned_model_a_thousand_times_leaves_no_gpu_resource_behind()
    {
        Build(() => SceneKit.Camera(new Vector3(0, 0, -3)));
        // Warm up: the programs and shared buffers the renderer keeps for itself exist from here on (spare frames
        // compile the programs one per frame, then those made for the scene's lights; here every frame has time to spare).
        var renderer = Window.Host.Renderer;
        double below = renderer.SpareWorkBelow;
        // With the limit at its maximum, the warm-up frames count as having spare time. The saved
        // value goes back before the baseline is taken, so the thousand rounds run under the usual
        // limit.
        Build(() => { renderer.SpareWorkBelow = double.MaxValue; });
        for (int i = 0; i < 20; i++) Frame();
        var (first, firstAssets) = Build(LoadTexturedSkinnedModel);
        for (int i = 0; i < 5; i++) Frame();
        Build(() => { renderer.SpareWorkBelow = below; });
        Build(() => { EngineObject.DestroyImmediate(first); foreach (var a in firstAssets) EngineObject.DestroyImmediate(a); });
        Frame();
        // The baseline is counted after the warm-up model and its assets are destroyed and one
        // more frame has run, so it holds what the renderer keeps without them.
        int before = Build(() => RenderBackend.Current!.LiveGpuResources);

        int peak = 0;
        for (int i = 0; i < 1000; i++)
        {
            var (model, assets) = Build(LoadTexturedSkinnedModel);
            Frame();
            // Sampled while this round's model is still alive. A leak of one resource a round
            // would lift the last sample to before + 1001 instead of before + 2.
            peak = Math.Max(peak, Build(() => RenderBackend.Current!.LiveGpuResources));
            Build(() =>
            {
                EngineObject.Destroy(model);
                foreach (var asset in assets) EngineObject.Destroy(asset);
            });
        }
        // The last round's Destroy calls get a frame before the final count, as those of earlier
        // rounds did from the round that followed.
        Frame();
        int after = Build(() => RenderBackend.Current!.LiveGpuResources);

        Assert.Equal(before + 2, peak);
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_copy_whose_renderers_are_gone_is_freed_after_going_undrawn_while_its_asset_lives_on()
    {
        var renderer = Window.Host.Renderer;
        int keep = renderer.EvictAfterFrames;
        try
        {
            var (model, mesh) = Build(() =>
            {
                // The limit of 60 lies between the two later checks: 30 undrawn frames must keep
                // the copy, 30 + 100 = 130 must drop it.
                renderer.EvictAfterFrames = 60;
                SceneKit.Camera(new Vector3(0, 0, -3));
                var cube = Shapes.Cube();
                return (SceneKit.MeshObject(cube, SceneKit.Unlit(Color.Red), Vector3.Zero), cube);
            });
            Frame();
            bool drawn = Build(() => renderer.HoldsGpuCopyOf(mesh));
            Build(() => EngineObject.DestroyImmediate(model));
            for (int i = 0; i < 30; i++) Frame();
            bool soonAfter = Build(() => renderer.HoldsGpuCopyOf(mesh));
            for (int i = 0; i < 100; i++) Frame();
            bool later = Build(() => renderer.HoldsGpuCopyOf(mesh));

            // The mesh asset itself must still be alive, or the lost copy could be put down to its
            // destruction instead of eviction.
            Assert.True(mesh.IsAlive());
            Assert.Equal((true, true, false), (drawn, soonAfter, later));
        }
        finally
        {
            // The renderer comes from the window fixture, not from this test, so its limit is put
            // back even when an assertion fails.
            renderer.EvictAfterFrames = keep;
        }
    }

    [Fact]
    public void A_changed_mesh_or_texture_is_uploaded_again_in_place_of_the_old_copy()
    {
        var (texture, mesh) = Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: Color.Black);
            var t = SceneKit.Solid(4, 4, new Color32(255, 0, 0));
            var material = new Material(Shader.Find(BuiltinShaders.UnlitTexture)) { MainTexture = t };
            var m = Shapes.Quad(1f);
            SceneKit.MeshObject(m, material, Vector3.Zero);
            return (t, m);
        });
        var first = Frame();
        int count = Build(() => RenderBackend.Current!.LiveGpuResources);

        Build(() =>
        {
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) texture.SetPixel(x, y, new Color32(0, 255, 0));
            texture.Apply();
            // Scaling about the origin moves the quad's edges from 0.5 to 1.
            mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        });
        var second = Frame();

        Pixels.Near(new Color32(255, 0, 0), Pixels.At(first, Width / 2f, Height / 2f), where: "before");
        Pixels.Near(new Color32(0, 255, 0), Pixels.At(second, Width / 2f, Height / 2f), where: "after the texture changed");
        // The quad doubled in size: a point outside the old one is covered now.
        float outsideOld = Height / 2f + Height * 0.5f * 0.75f / (MathF.Tan(30 * MathF.PI / 180) * 3);
        // At distance 3 with a 30 degree half angle, half the view is about 1.73 units high.
        // Height 0.75 therefore lies about 43% of the way from the centre to the top, between the
        // old edge at 0.5 and the new one at 1.
        Pixels.Near(new Color32(0, 255, 0), Pixels.At(second, Width / 2f, outsideOld), where: "beyond the old quad's top");
        // An equal count shows that the new copies took the place of the old ones and were not
        // added beside them.
        Assert.Equal(count, Build(() => RenderBackend.Current!.LiveGpuResources));
    }
}
