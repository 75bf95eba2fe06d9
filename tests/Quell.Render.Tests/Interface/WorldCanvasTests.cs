/*
 * Renders a red world-space canvas panel on layer 5 in front of a blue background, with a green
 * quad as a possible blocker, and judges the result by pixel colour. Both tests build the scene
 * through PanelInFrontOf, varying the camera's mask and the quad's place, then capture a frame and
 * sample it.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Interface;

public sealed class WorldCanvasTests(WindowFixture window) : RenderTest(window)
{
    private const int PanelLayer = 5;

    private void PanelInFrontOf(int cameraMask, Vector3 blockerAt)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1), cullingMask: cameraMask);
            InteractionModule.Register(Scene);
            var root = new SceneObject("World canvas") { Layer = PanelLayer };
            var rect = root.AddComponent<RectTransform>();
            var canvas = root.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), new Vector2(0.5f));
            rect.Position = Vector3.Zero;
            // The scale turns the 200 by 200 layout into 2 by 2 world units, so the panel spans -1
            // to 1 around the origin.
            rect.LocalScale = new Vector3(0.01f);
            var image = new SceneObject("Panel") { Layer = PanelLayer };
            var imageRect = image.AddComponent<RectTransform>();
            imageRect.SetParent(rect, false);
            imageRect.Stretch();
            image.AddComponent<Image>().Color = Color.Red;
            SceneKit.MeshObject(Shapes.Quad(0.5f), SceneKit.Unlit(Color.Green), blockerAt);
        });
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_by_the_cameras_that_see_its_layer_and_hidden_by_nearer_geometry()
    {
        PanelInFrontOf(-1, new Vector3(0.6f, 0, -1));

        var frame = Frame("world-canvas");

        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, Width / 2f - 40, Height / 2f), where: "the panel");
        // The quad's place is projected through the camera, so the sample follows perspective: at
        // z -1 it is nearer the camera at z -5 than the panel at z 0.
        var blocker = Build(() => Camera.AllCameras[0].WorldToScreenPoint(new Vector3(0.6f, 0, -1)));
        Pixels.Near(new Color32(0, 255, 0), Pixels.At(frame, blocker.X, blocker.Y), where: "the nearer quad over the panel");
    }

    [Fact]
    public void A_camera_that_does_not_see_the_canvas_layer_does_not_draw_it()
    {
        // The mask clears only bit 5, and the quad moves to (5, 5, 0) so that it cannot cover the
        // sampled centre.
        PanelInFrontOf(~(1 << PanelLayer), new Vector3(5, 5, 0));

        var frame = Frame();

        Pixels.Near(new Color32(0, 0, 255), Pixels.At(frame, Width / 2f, Height / 2f), where: "centre");
    }
}
