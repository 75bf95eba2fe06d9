/*
 * Draws each scene twice, culled and with PlainDrawing set, and compares the two pictures pixel by
 * pixel. Make builds the scene once, and Draw then runs one step per mode and returns the picture
 * with the index and flush counts of that step. The counts show that culling and flushing really
 * took place, which equal pictures alone cannot. A new scene needs both a name in Scenes and a
 * case in Make. PlainDrawing and CameraPicture belong to the window's renderer, not to the scene,
 * so they have to be put back after use.
 */
using System.Numerics;
using Quell.Backend.Raylib.CameraPicture;
using Quell.Backend.Raylib.Rendering;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

/// <summary>
/// The renderer culls what cannot show and skips state already set; drawing everything whole with every state
/// set again (the renderer's plain drawing) must give the very same pixels on each scene.
/// </summary>
public sealed class PlainDrawingTests(WindowFixture window) : RenderTest(window)
{
    /// <summary>
    /// Fine enough to be split into runs, so culling can drop parts of it and not just whole
    /// objects. The scenes share this one mesh and vary only transforms and materials.
    /// </summary>
    private static readonly Mesh Sphere = Shapes.Sphere(100, 101);

    public static TheoryData<string> Scenes => new() { "lit spheres", "cube and quads", "blended and cutout", "sprites and lines", "two cameras", "inside a sphere", "camera picture", "camera picture under a focus camera" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Culled_drawing_gives_the_same_pixels_as_plain_drawing(string scene)
    {
        Build(() =>
        {
            // The prefix covers both camera picture scenes. The source has to be in place before
            // Draw runs; the other scenes do without one.
            if (scene.StartsWith("camera picture", StringComparison.Ordinal)) Window.Host.Renderer.CameraPicture = new PatternSource();
            Make(scene);
        });

        // The scene is not rebuilt between the two calls, so a difference in the pictures comes
        // from the drawing mode.
        var (culled, culledIndices, culledFlushes) = Draw(plain: false);
        var (plain, plainIndices, plainFlushes) = Draw(plain: true);
        // Both pictures are handed to Keep before the comparison, so that a failure below cannot
        // skip it.
        Pixels.Keep(culled, $"plain-drawing-{scene}-culled");
        Pixels.Keep(plain, $"plain-drawing-{scene}-plain");

        int differing = 0, first = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (culled.GetPixel(x, y) != plain.GetPixel(x, y))
                {
                    // The first difference is packed into one number and unpacked for the message:
                    // at a width of 100, pixel (7, 3) becomes 307, and 307 % 100 and 307 / 100
                    // give 7 and 3 back.
                    if (differing++ == 0) first = y * Width + x;
                }
        if (differing > 0)
        {
            int x = first % Width, y = first / Width;
            Assert.Fail($"{scene}: {differing} pixels differ, the first at ({x}, {y}): culled {culled.GetPixel(x, y)}, plain {plain.GetPixel(x, y)}");
        }
        // A renderer that culled nothing would pass the pixel comparison, so these two scenes must
        // also save at least a fifth of the indices.
        if (scene is "lit spheres" or "inside a sphere")
            Assert.True(culledIndices < plainIndices * 0.8, $"{scene}: culling sent {culledIndices} indices against {plainIndices} drawn whole");
        // The scenes of many spheres are large enough for the pass to hand the GPU its work on the way; plain
        // drawing does not, so the pictures above compare the two.
        if (scene == "lit spheres")
        {
            // Checks the premise of the next assert: if the scene shrank below the flush limit, a
            // missing flush would say nothing.
            Assert.True(culledIndices > CameraPass.FlushIndices, $"{scene}: {culledIndices} indices are too few to flush on the way");
            Assert.True(culledFlushes >= 1, $"{scene}: no flush for {culledIndices} indices");
        }
        // Holds for each scene, whatever its size, since plain drawing must not flush on the way.
        Assert.Equal(0, plainFlushes);
    }

    public override void Dispose()
    {
        // The renderer outlives the test, so a source left behind would reach the tests that
        // follow. This goes before the base call because it still needs the window.
        Build(() => Window.Host.Renderer.CameraPicture = null);
        base.Dispose();
    }

    /// <summary>A 320×180 RGB picture of smooth colour ramps, so that any change in sampling shows.</summary>
    private sealed class PatternSource : ICameraPictureSource
    {
        /// <summary>
        /// Three bytes per pixel, row after row without padding: 320 * 180 * 3 = 172,800 bytes.
        /// </summary>
        private readonly byte[] pixels = new byte[320 * 180 * 3];

        public PatternSource()
        {
            for (int y = 0; y < 180; y++)
                for (int x = 0; x < 320; x++)
                {
                    // The last pixel (319, 179) starts at (179 * 320 + 319) * 3 = 172,797, which
                    // fills the array exactly. Red and green run from 0 to 255 across and down;
                    // blue climbs by 7 per column and 13 per row and wraps at 256, so neighbouring
                    // pixels differ.
                    int i = (y * 320 + x) * 3;
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)(x * 255 / 319), (byte)(y * 255 / 179), (byte)((x * 7 + y * 13) % 256));
                }
        }

        public bool TryGetLatest(out CameraPictureFrame frame)
        {
            // Hands out the same bytes on each call, so the culled and the plain drawing sample an
            // identical picture.
            frame = new CameraPictureFrame(320, 180, CameraPictureFormat.Rgb24, pixels, 1);
            return true;
        }
    }

    private (Texture2D Frame, long Indices, int Flushes) Draw(bool plain) => Window.OnWindow(() =>
    {
        Scene.MakeCurrent();
        Window.Host.Renderer.PlainDrawing = plain;
        // The flag is cleared even when the capture throws; otherwise later drawing in this window
        // would silently stay plain.
        try
        {
            var frame = Window.Host.StepAndCapture(Scene);
            // The counts describe the latest step, so they are read in the same window call,
            // before another frame can replace them.
            return (frame, Window.Host.Renderer.LastDrawnIndices, Window.Host.Renderer.LastFlushes);
        }
        finally { Window.Host.Renderer.PlainDrawing = false; }
    });

    private static void Make(string scene)
    {
        var checker = SceneKit.Checker();
        switch (scene)
        {
            case "lit spheres":
                // Each sphere in this scene puts a different strain on culling: cut by the view's
                // edge, close to the eye, hidden by others, unevenly scaled, mirrored or behind
                // the camera.
                SceneKit.Camera(new Vector3(0, 1.5f, -7), new Vector3(12, 0, 0), background: new Color(0.3f, 0.3f, 0.35f));
                Lights();
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(-2.2f, 0, 0), new Vector3(10, 30, 0));
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(1, 0.8f, 0.6f), checker), new Vector3(0, 0, 0), new Vector3(0, 75, 20), scale: 0.8f);
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(0.6f, 0.9f, 1f)), new Vector3(-6.2f, 0.5f, 1)); // half out of view
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(0.6f, -0.9f, -5.2f), new Vector3(0, 200, 0)); // close to the eye
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(0.8f, 1, 0.7f), checker), new Vector3(-3, 2, 9)); // behind the others
                var squashed = SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(2.3f, 0.4f, 0.5f), new Vector3(0, 40, 0));
                // With an uneven scale, facing has to be judged with the eye carried into the
                // mesh's own space; a wrong conversion would drop triangles that show.
                squashed.Transform.LocalScale = new Vector3(1.4f, 0.5f, 0.9f);
                var mirrored = SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(1, 0.6f, 0.9f), checker), new Vector3(1.2f, 1.9f, 1));
                // A negative scale on one axis turns the winding over. A facing test that missed
                // this would drop the near half of the sphere and keep the far one.
                mirrored.Transform.LocalScale = new Vector3(-0.7f, 0.7f, 0.7f);
                SceneKit.MeshObject(Sphere, SceneKit.Unlit(new Color(0.9f, 0.2f, 0.2f)), new Vector3(3.6f, -1.2f, -1), scale: 0.6f);
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White), new Vector3(0, 0, -12)); // behind the camera
                break;
            case "cube and quads":
                SceneKit.Camera(new Vector3(0, 0, -5), background: Color.Black);
                Lights();
                SceneKit.MeshObject(Shapes.Cube(1.6f), SceneKit.Lit(Color.White, checker), Vector3.Zero, new Vector3(20, 45, 0));
                SceneKit.MeshObject(Shapes.Quad(1.5f), SceneKit.Unlit(new Color(0, 1, 0)), new Vector3(-1.8f, 0.8f, 0.5f));
                // The quad turned away tests back faces: culled drawing must treat it just as
                // plain drawing does.
                SceneKit.MeshObject(Shapes.Quad(1.5f, facingAway: true), SceneKit.Unlit(new Color(1, 0, 0)), new Vector3(1.8f, 0.8f, 0.5f));
                break;
            case "blended and cutout":
                SceneKit.Camera(new Vector3(0, 0.5f, -6), new Vector3(5, 0, 0), background: new Color(0, 0, 0.4f));
                Lights();
                var glass = SceneKit.Lit(new Color(1, 1, 1, 0.5f), checker);
                // The blended sphere stands in front of the other two, so its mode and its late
                // queue both matter: they have to be drawn before it to show through.
                glass.SetFloat("_Mode", BuiltinShaders.Transparent);
                glass.RenderQueue = 3000;
                SceneKit.MeshObject(Sphere, glass, new Vector3(-0.6f, 0, -1.5f));
                var cutout = SceneKit.Lit(Color.White, HalfClear());
                cutout.SetFloat("_Mode", 1);
                // HalfClear has alpha 0 or 255 only, so a cutoff of 0.5 separates its halves
                // cleanly.
                cutout.SetFloat("_Cutoff", 0.5f);
                SceneKit.MeshObject(Sphere, cutout, new Vector3(1.2f, 0, 0), new Vector3(0, 200, 0));
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(1, 0.7f, 0.3f)), new Vector3(-1, 0, 1.5f));
                break;
            case "sprites and lines":
                var camera = SceneKit.Camera(new Vector3(0, 0, -10), background: new Color(0.1f, 0.1f, 0.1f));
                camera.Orthographic = true;
                camera.OrthographicSize = 1;
                var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
                // 64 pixels at 64 pixels per unit make the sprite one unit wide, with its pivot in
                // the middle.
                sprite.Sprite = new Sprite(checker, new Rect(0, 0, 64, 64), new Vector2(0.5f), pixelsPerUnit: 64);
                sprite.Transform.Position = new Vector3(-0.6f, 0.2f, 0);
                var line = new SceneObject("Line").AddComponent<LineRenderer>();
                line.SetPositions([new Vector3(-1.2f, -0.6f, 0), new Vector3(0, -0.2f, 0), new Vector3(1.2f, -0.7f, 0)]);
                line.StartWidth = line.EndWidth = 0.1f;
                line.StartColor = Color.Red;
                line.EndColor = new Color(0, 1, 0, 0.5f);
                // Putting a mesh beside the sprite and the line makes the renderer change between
                // kinds of drawing, where wrongly skipped state would show.
                SceneKit.MeshObject(Sphere, SceneKit.Unlit(new Color(0.2f, 0.5f, 1)), new Vector3(0.7f, 0.3f, 2), scale: 0.5f);
                break;
            case "two cameras":
                // This viewport ends at 0.6 of the width and the second starts at 0.55, so in the
                // shared strip the second camera, with the higher depth, draws over the first.
                SceneKit.Camera(new Vector3(0, 0, -6), background: new Color(0.2f, 0.2f, 0.2f)).Viewport = new Rect(0, 0, 0.6f, 1);
                // The mask lets this camera see layer 3 alone, which holds only the second sphere.
                var second = SceneKit.Camera(new Vector3(3, 1, -3), new Vector3(10, -45, 0), depth: 1, background: new Color(0.1f, 0.2f, 0.1f), cullingMask: 1 << 3);
                second.Viewport = new Rect(0.55f, 0.2f, 0.45f, 0.6f);
                Lights();
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(-0.8f, 0, 0));
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(1, 0.5f, 0.5f), checker), new Vector3(0.8f, 0, 0.5f), layer: 3);
                break;
            case "inside a sphere":
                // The eye is within the large sphere, whose triangles all face outwards, so
                // culling may drop that sphere whole but must keep the small one ahead.
                SceneKit.Camera(new Vector3(0.2f, 0.1f, 0), new Vector3(0, 20, 0), background: new Color(0.5f, 0.1f, 0.1f));
                Lights();
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), Vector3.Zero, scale: 3);
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(0.5f, 1, 0.5f), checker), new Vector3(0.3f, 0, 1.5f), scale: 0.4f);
                break;
            case "camera picture":
                // A camera drawn first whose whole view the AR camera clears again: nothing of it may show.
                SceneKit.Camera(new Vector3(0, 0, -5), depth: -1, background: new Color(0.46f, 0.46f, 0.46f), name: "FocusCamera");
                SceneKit.Camera(new Vector3(0, 0, -5), background: Color.Black, name: "ARCamera").DrawCameraPicture = true;
                Lights();
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(-0.8f, 0, 0));
                break;
            case "camera picture under a focus camera":
                // The focus camera draws first; the AR camera clears nothing, so its picture must stay behind the focus model.
                var ar = SceneKit.Camera(new Vector3(0, 0, -5), depth: 0, clear: CameraClearMode.Nothing, cullingMask: ~(1 << 9), name: "ARCamera");
                ar.DrawCameraPicture = true;
                // The two masks are complements: the sphere on layer 9 is drawn by this camera
                // only, the other sphere by the AR camera only.
                SceneKit.Camera(new Vector3(0, 0, -5), depth: -1, background: new Color(0.46f, 0.46f, 0.46f), cullingMask: 1 << 9, name: "FocusCamera");
                Lights();
                SceneKit.MeshObject(Sphere, SceneKit.Lit(new Color(1, 0.5f, 0.5f), checker), Vector3.Zero, layer: 9);
                SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, checker), new Vector3(1.4f, 0.5f, 1), scale: 0.6f);
                break;
            default:
                // A name listed in Scenes without a case here fails at once, instead of comparing
                // two empty pictures.
                throw new ArgumentOutOfRangeException(nameof(scene));
        }
    }

    private static void Lights()
    {
        // A directional, a point and a spot light together, so the lit scenes compare shading from
        // all three.
        SceneKit.Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(45, 30, 0), intensity: 0.8f);
        SceneKit.Light(LightType.Point, new Vector3(-3, 2, -2), Vector3.Zero, intensity: 1.2f, range: 14);
        SceneKit.Light(LightType.Spot, new Vector3(3, 5, -3), new Vector3(60, -30, 0), intensity: 1.5f, range: 14, spotAngle: 50);
    }

    /// <summary>Opaque on its left half, clear on its right, for cutout drawing.</summary>
    private static Texture2D HalfClear()
    {
        var texture = new Texture2D(16, 16);
        // Columns 0 to 7 are opaque and 8 to 15 fully clear.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) texture.SetPixel(x, y, x < 8 ? new Color32(250, 200, 60) : new Color32(0, 0, 0, 0));
        texture.Apply();
        return texture;
    }
}
