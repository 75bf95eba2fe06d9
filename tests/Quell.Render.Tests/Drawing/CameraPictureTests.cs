/*
 * Feeds the renderer a synthetic picture with known colours and samples the window to see where,
 * when and behind what it is drawn. UsePicture hands a StripedSource to the renderer, a camera
 * opts in through DrawCameraPicture, and Frame draws the result. The renderer is shared through
 * the window, so Dispose takes the source away again. The last theory calls
 * CameraPictureLayout.Cover directly, with no scene.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.CameraPicture;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class CameraPictureTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Color32 Yellow = new(255, 255, 0);
    private static readonly Color32 Cyan = new(0, 255, 255);

    /// <summary>
    /// A 200×100 picture, RGB, top row first: its top half yellow, bottom half cyan, a black marker column in the
    /// middle, and magenta bands in the outer eighths that a 3:2 window must crop away when it fills its view.
    /// </summary>
    private sealed class StripedSource : ICameraPictureSource
    {
        public const int W = 200, H = 100;
        /// <summary>
        /// Three bytes per pixel with no padding between rows. Each frame is built from this same
        /// array, so a test changes the picture by writing into it.
        /// </summary>
        public readonly byte[] Pixels = new byte[W * H * 3];
        /// <summary>
        /// Tells the renderer whether the picture is new; changed bytes alone do not.
        /// </summary>
        public long Version = 1;
        public int Asked;

        public StripedSource()
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    (byte r, byte g, byte b) c = y < H / 2 ? ((byte)255, (byte)255, (byte)0) : ((byte)0, (byte)255, (byte)255);
                    // Later assignments win: the magenta bands (columns 0 to 24 and 175 to 199)
                    // replace the halves, and the black marker is laid over them last.
                    if (x < W / 8 || x >= W - W / 8) c = (255, 0, 255);
                    if (x is >= 98 and < 102) c = (0, 0, 0);
                    // For example, column 98 of row 1 starts at byte (200 + 98) * 3 = 894.
                    int i = (y * W + x) * 3;
                    (Pixels[i], Pixels[i + 1], Pixels[i + 2]) = c;
                }
        }

        /// <summary>
        /// Reports a picture on each call, new or not; only the version tells the two apart.
        /// </summary>
        public bool TryGetLatest(out CameraPictureFrame frame)
        {
            Asked++;
            frame = new CameraPictureFrame(W, H, CameraPictureFormat.Rgb24, Pixels, Version);
            return true;
        }
    }

    private StripedSource UsePicture()
    {
        var source = new StripedSource();
        Build(() => Window.Host.Renderer.CameraPicture = source);
        return source;
    }

    public override void Dispose()
    {
        // Must come before the base clean-up and must not be left out, or the next test's cameras
        // could draw this test's picture.
        Build(() => Window.Host.Renderer.CameraPicture = null);
        base.Dispose();
    }

    [Fact]
    public void The_picture_fills_the_view_without_distortion_behind_the_ar_content()
    {
        UsePicture();
        Build(() =>
        {
            var ar = SceneKit.Camera(new Vector3(0, 0, -5), background: Color.Black, name: "ARCamera");
            ar.DrawCameraPicture = true;
            SceneKit.MeshObject(Shapes.Cube(0.8f), SceneKit.Unlit(Color.Red), new Vector3(-1.5f, 0, 0));
        });

        var frame = Frame("camera-picture");

        // Three window pixels are just under one picture pixel, so this reads column 25, the first
        // one inside the magenta band.
        Pixels.Near(Yellow, Pixels.At(frame, 3, Height - 3), where: "top-left: the picture's top, the magenta band cropped");
        Pixels.Near(Cyan, Pixels.At(frame, Width - 3, 3), where: "bottom-right: the picture's bottom, the magenta band cropped");
        // The picture is centred: its marker column lands on the window's centre (3:2 window, 2:1 picture: the
        // 480 window columns show the middle 150 of the picture's 200, 3.2 window pixels per picture pixel).
        Pixels.Near(new Color32(0, 0, 0), Pixels.At(frame, Width / 2f, Height * 0.75f), where: "marker at the centre");
        // The marker is 4 picture pixels or 12.8 window pixels wide, so it ends 6.4 from the
        // centre and 12 is clear of it.
        Pixels.Near(Yellow, Pixels.At(frame, Width / 2f + 12, Height * 0.75f), where: "beside the marker");
        var cube = Build(() => Camera.AllCameras[0].WorldToScreenPoint(new Vector3(-1.5f, 0, 0)));
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, cube.X, cube.Y), where: "the model, in front of the picture");
    }

    /// <summary>
    /// The focus-mode composition: a focus camera that sees only the focus layer and clears to grey, and an AR
    /// camera that sees the rest, clears nothing and draws the picture. Choosing the picture background puts the
    /// focus camera just before the AR camera (depth -1), choosing grey puts it just after (depth +1).
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void A_focus_model_shows_over_the_live_picture_or_over_grey_as_the_focus_camera_depth_says(float focusDepth, bool grey)
    {
        const int focusLayer = 9;
        UsePicture();
        Build(() =>
        {
            // The two masks complement each other, so each object is drawn by one camera only: the
            // focus model by the focus camera, anything else by this one.
            var ar = SceneKit.Camera(new Vector3(0, 0, -5), depth: 0, clear: CameraClearMode.Nothing, cullingMask: ~(1 << focusLayer), name: "ARCamera");
            ar.DrawCameraPicture = true;
            SceneKit.Camera(new Vector3(0, 0, -5), depth: focusDepth, background: new Color(118 / 255f, 118 / 255f, 118 / 255f), cullingMask: 1 << focusLayer, name: "FocusCamera");
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Red), Vector3.Zero, new Vector3(20, 30, 0), layer: focusLayer);
        });

        var frame = Frame($"focus-over-picture-{focusDepth}");

        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, Width / 2f, Height / 2f), where: "the focus model");
        // At depth -1 the focus camera clears to grey and draws its model first; the picture must
        // then replace the grey yet leave the model standing. At +1 the focus camera's grey clear
        // comes last and hides the picture.
        Pixels.Near(grey ? new Color32(118, 118, 118) : Yellow, Pixels.At(frame, 20, Height - 20), where: "the background");
    }

    [Fact]
    public void Cameras_that_do_not_ask_for_the_picture_do_not_draw_it()
    {
        // A source is set here, so only the camera's missing request keeps the picture away.
        UsePicture();
        Build(() => SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1)));

        var frame = Frame();

        Pixels.Near(new Color32(0, 0, 255), Pixels.At(frame, Width / 2f, Height / 2f), where: "centre");
    }

    [Fact]
    public void A_new_frame_version_replaces_the_picture_and_an_unchanged_one_is_kept()
    {
        var source = UsePicture();
        Build(() => SceneKit.Camera(new Vector3(0, 0, -5)).DrawCameraPicture = true);
        // Draws once so that version 1 is already in use when the bytes change.
        Frame();

        // Blackens the picture in place and leaves the version alone, so the next frame must still
        // show yellow.
        Array.Fill(source.Pixels, (byte)0);
        var unchanged = Frame();
        source.Version++;
        var changed = Frame();

        Pixels.Near(Yellow, Pixels.At(unchanged, Width / 2f + 12, Height * 0.75f), where: "same version: the old picture stays");
        Pixels.Near(new Color32(0, 0, 0), Pixels.At(changed, Width / 2f + 12, Height * 0.75f), where: "new version: the black picture");
    }

    [Fact]
    public void A_new_source_shows_its_own_picture_even_with_the_same_version_number()
    {
        UsePicture();
        Build(() => SceneKit.Camera(new Vector3(0, 0, -5)).DrawCameraPicture = true);
        Frame();

        // A new source starts at version 1, like the one already shown, so the renderer has to
        // notice the change of source itself.
        var black = new StripedSource();
        Array.Fill(black.Pixels, (byte)0);
        Build(() => Window.Host.Renderer.CameraPicture = black);
        var frame = Frame();

        Pixels.Near(new Color32(0, 0, 0), Pixels.At(frame, Width / 2f + 12, Height * 0.75f), where: "the second source's black picture");
    }

    /// <summary>
    /// The expected rectangles are fractions of the picture. A 480×320 view is 1.5 wide to 1 high,
    /// so of a 200×100 picture it shows 150 columns: width 0.75, starting at 0.125. Of a 100×200
    /// picture it shows 66.7 rows, a third, starting a third of the way in. Equal proportions, or a
    /// picture with no width, give the whole picture.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 480, 320, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(100, 200, 480, 320, 0f, 0.333333f, 1f, 0.333333f)]
    [InlineData(160, 90, 1600, 900, 0f, 0f, 1f, 1f)]
    [InlineData(0, 90, 1600, 900, 0f, 0f, 1f, 1f)]
    public void Cover_shows_the_centred_part_of_the_picture_that_matches_the_view(int pw, int ph, int vw, int vh, float x, float y, float w, float h)
    {
        var rect = CameraPictureLayout.Cover(pw, ph, vw, vh);

        Assert.Equal(x, rect.X, 4f);
        Assert.Equal(y, rect.Y, 4f);
        Assert.Equal(w, rect.Width, 4f);
        Assert.Equal(h, rect.Height, 4f);
    }
}
