/*
 * Draws cameras into render textures and reads the texels back to check contents, orientation,
 * size and depth. The usual path is to build the scene and return the target, let Frame draw it,
 * and read it in a second Build call, since reading earlier would find nothing drawn. The snapshot
 * test asks the render backend to draw the cameras into a target instead, and the depth buffer
 * test renders one camera directly.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class RenderTargetTests(WindowFixture window) : RenderTest(window)
{
    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_not_into_the_window()
    {
        var (target, read) = Build(() =>
        {
            var rt = new RenderTexture(64, 32);
            var cam = SceneKit.Camera(new Vector3(0, 0, -3), background: new Color(0, 0, 1));
            cam.TargetTexture = rt;
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Red), new Vector3(0, 0.5f, 0));
            return (rt, new Texture2D(1, 1));
        });

        var frame = Frame();
        // ReadPixels gives the 1 × 1 texture the target's size, as the first assert checks, so the
        // starting size does not matter.
        Build(() => target.ReadPixels(read));

        Assert.Equal((64, 32), (read.Width, read.Height));
        Pixels.Near(new Color32(0, 0, 0), Pixels.At(frame, Width / 2f, Height / 2f), where: "window centre (nothing draws there)");
        // The cube sits above the view's centre: read back upright, the top half holds it.
        Pixels.Near(new Color32(255, 0, 0), read.GetPixel(32, 22), where: "target, above centre");
        Pixels.Near(new Color32(0, 0, 255), read.GetPixel(2, 2), where: "target, bottom-left corner");
    }

    [Fact]
    public void A_snapshot_renders_every_enabled_camera_into_a_window_sized_texture_and_its_jpeg_decodes_to_that_size()
    {
        var jpeg = Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: new Color(0, 0, 1));
            // Draws after the first camera and clears depth only. If it wiped the colour as well,
            // the blue corner checked below would be lost.
            SceneKit.Camera(new Vector3(0, 0, -3), depth: 1, clear: CameraClearMode.DepthOnly).SceneObject.Layer = 0;
            var disabled = SceneKit.Camera(new Vector3(0, 0, -3), depth: 2, background: new Color(0, 1, 0));
            // With the highest depth this camera would draw last, so if it were not skipped its
            // green background would replace the blue corner.
            disabled.Enabled = false;
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Red), Vector3.Zero);
            return 0;
        });
        Frame();

        var (bytes, centre) = Build(() =>
        {
            var rt = new RenderTexture(Screen.Width, Screen.Height, 24);
            RenderBackend.Current!.RenderCameras(rt);
            var picture = new Texture2D(1, 1);
            rt.ReadPixels(picture);
            // The texels are already in the picture by now, so the target can go before the
            // encoding.
            EngineObject.DestroyImmediate(rt);
            var encoded = picture.EncodeToJpg(50);
            var c = picture.GetPixel(Width / 2, Height / 2);
            EngineObject.DestroyImmediate(picture);
            return (encoded, c);
        });
        var decoded = Build(() => Texture2D.Decode(bytes));

        Assert.NotNull(decoded);
        Assert.Equal((Width, Height), (decoded!.Width, decoded.Height));
        // A JPEG stream opens with the bytes FF D8, the start-of-image marker.
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xD8, bytes[1]);
        Pixels.Near(new Color32(255, 0, 0), centre, where: "snapshot centre");
        // Encoding at quality 50 loses some colour, hence the wider tolerance here than for the
        // centre, which is read before encoding.
        Pixels.Near(new Color32(0, 0, 255), decoded.GetPixel(5, 5), tolerance: 30, where: "decoded corner (the disabled green camera is not in it)");
    }

    [Fact]
    public void A_render_target_has_a_24_bit_depth_buffer()
    {
        var bits = Build(() =>
        {
            var rt = new RenderTexture(16, 16, 24);
            var cam = SceneKit.Camera(new Vector3(0, 0, -3));
            cam.TargetTexture = rt;
            // The camera renders into the target first, so the depth bits are asked of a target
            // the renderer has really used.
            Window.Host.Renderer.Render(cam);
            return Window.Host.Renderer.DepthBitsOf(rt);
        });

        Assert.Equal(24, bits);
    }

    [Fact]
    public void Depth_testing_in_a_render_target_keeps_the_nearer_surface()
    {
        var (target, read) = Build(() =>
        {
            var rt = new RenderTexture(32, 32);
            var cam = SceneKit.Camera(new Vector3(0, 0, -4), background: Color.Black);
            cam.TargetTexture = rt;
            // Drawn in this order, the far green quad would cover the red one without a depth buffer.
            SceneKit.MeshObject(Shapes.Quad(2f), SceneKit.Unlit(Color.Red), new Vector3(0, 0, 0));
            // Larger and only one unit farther back, this quad also covers the centre, so both
            // quads compete for the pixel read below.
            SceneKit.MeshObject(Shapes.Quad(3f), SceneKit.Unlit(Color.Green), new Vector3(0, 0, 1));
            return (rt, new Texture2D(1, 1));
        });

        Frame();
        Build(() => target.ReadPixels(read));

        Pixels.Near(new Color32(255, 0, 0), read.GetPixel(16, 16), where: "centre");
    }
}
