using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>
/// A camera over a desk on which the book's pages lie, pictured in perspective with lighting change, sensor
/// noise and motion blur. It knows where every page really is (<see cref="CameraFrame.Truth"/>). The camera
/// follows <see cref="Script"/> when one is set (tests, benchmarks), otherwise <see cref="Pose"/>, which the
/// window's keys and mouse move. Owns its pages.
/// </summary>
public sealed class VirtualCameraSource : ICameraSource
{
    private const int NoiseBank = 4;
    private const int NoiseMargin = 64;
    private const float DeskTileMm = 400f;
    private readonly object poseLock = new();
    private readonly List<VirtualPage> pages = new();
    private readonly VirtualCameraOptions options;
    private readonly Mat desk;
    // Sensor noise as signed grey levels (±127 at most), added to the picture with saturation.
    private readonly Mat[] noiseBank = new Mat[NoiseBank];
    private readonly Random random;
    private readonly Stopwatch clock = new();
    private DeskPose pose;
    private DeskPose? previousPose;
    private long index;
    private long renders;
    private bool disconnected;

    public VirtualCameraSource(VirtualCameraOptions? options = null)
    {
        this.options = options ?? new VirtualCameraOptions();
        Intrinsics = Intrinsics.FromHorizontalFieldOfView(this.options.Width, this.options.Height, this.options.HorizontalFieldOfView);
        random = new Random(this.options.Seed);
        desk = MakeDeskTexture(this.options.Seed);
        if (this.options.DeskClutter) DeskClutter.Scatter(desk, this.options.Seed);
        pose = CameraPath.LookingAt(new Vector3(0, 450, -120), Vector3.Zero);
        FocusMode = FocusMode.Normal;
    }

    public string Description => "virtual desk camera";

    public SourceState State { get; private set; } = SourceState.Closed;

    public string Problem { get; private set; } = "";

    public Intrinsics Intrinsics { get; }

    public FocusMode FocusMode { get; private set; }

    public IReadOnlyList<VirtualPage> Pages => pages;

    /// <summary>The camera's pose over the desk when no script drives it.</summary>
    public DeskPose Pose
    {
        get { lock (poseLock) return pose; }
        set { lock (poseLock) pose = value; }
    }

    /// <summary>The camera's pose at a time in seconds; when set it overrides <see cref="Pose"/>.</summary>
    public Func<double, DeskPose>? Script { get; set; }

    /// <summary>The time of the next frame in seconds (frame number over frame rate).</summary>
    public double NextFrameTime => index / options.FramesPerSecond;

    /// <summary>
    /// A virtual camera over the pages of a dataset file laid out in rows on the desk (first page at the origin,
    /// the camera above it). Null, with <paramref name="error"/> set, when the file or a picture cannot be read.
    /// </summary>
    public static VirtualCameraSource? ForDataset(string datasetPath, out string error, VirtualCameraOptions? options = null, int pagesPerRow = 4)
    {
        if (!Datasets.DatasetXml.TryRead(datasetPath, out var description, out error)) return null;
        var source = new VirtualCameraSource(options);
        try
        {
            float x = 0, z = 0, rowDepth = 0;
            for (int i = 0; i < description!.Targets.Count; i++)
            {
                var target = description.Targets[i];
                if (i > 0 && i % Math.Max(1, pagesPerRow) == 0)
                {
                    x = 0;
                    z -= rowDepth + 40;
                    rowDepth = 0;
                }
                var page = VirtualPage.FromFile(target.Name, description.ImagePath(target), target.WidthMm, new DeskPose(new Vector3(x, 0, z), Quaternion.Identity));
                source.AddPage(page);
                x += target.WidthMm + 40;
                rowDepth = MathF.Max(rowDepth, page.HeightMm);
            }
        }
        catch (IOException e)
        {
            source.Dispose();
            error = e.Message;
            return null;
        }
        return source;
    }

    /// <summary>Lays a page on the desk; the source takes ownership of it.</summary>
    public void AddPage(VirtualPage page) => pages.Add(page);

    /// <summary>Pretends the device was unplugged: the next read returns null and the state becomes <see cref="SourceState.Lost"/>.</summary>
    public void Disconnect() => disconnected = true;

    public bool Open()
    {
        if (disconnected)
        {
            State = SourceState.Failed;
            Problem = "the virtual camera is disconnected";
            return false;
        }
        State = SourceState.Running;
        Problem = "";
        clock.Restart();
        return true;
    }

    /// <summary>The mode is a field here; reading a frame does not look at it.</summary>
    public bool FocusModeIsThreadSafe => true;

    public bool SetFocusMode(FocusMode mode)
    {
        if (!options.SupportedFocusModes.Contains(mode)) return false;
        FocusMode = mode;
        return true;
    }

    public CameraFrame? ReadFrame()
    {
        if (State != SourceState.Running) return null;
        if (disconnected)
        {
            State = SourceState.Lost;
            Problem = "the virtual camera was disconnected";
            return null;
        }
        double time = index / options.FramesPerSecond;
        if (options.PaceInRealTime)
        {
            double wait = time - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var frame = Render(time, index);
        index++;
        return frame;
    }

    /// <summary>Pictures the desk from a given camera pose at a given time, without moving the camera.</summary>
    public CameraFrame Render(double time, long frameIndex)
    {
        var camera = Script?.Invoke(time) ?? Pose;
        DeskPose earlier;
        if (Script is not null) earlier = Script(time - options.ExposureFraction / options.FramesPerSecond);
        else earlier = previousPose ?? camera;
        previousPose = camera;

        var picture = new Mat(options.Height, options.Width, MatType.CV_8UC3);
        DrawDesk(picture, camera);
        var truths = new List<PageTruth>(pages.Count);
        long render = renders++;
        foreach (var page in pages) truths.Add(DrawPage(picture, camera, page, render));
        foreach (var page in pages) page.ReleaseUnused(render);
        var occluders = options.OccludersAt?.Invoke(time) ?? Array.Empty<Occluder>();
        if (occluders.Count > 0) truths = DrawOccluders(picture, occluders, truths);
        if (options.ExposureFraction > 0) Blur(picture, camera, earlier);
        if (options.DefocusSigma > 0) Cv2.GaussianBlur(picture, picture, new Size(0, 0), options.DefocusSigma);
        var light = options.LightingAt?.Invoke(time) ?? Lighting.Unchanged;
        if (light.Gradient != 0) Shade(picture, light);
        else if (light != Lighting.Unchanged) picture.ConvertTo(picture, -1, light.Gain, light.Bias);
        if (options.NoiseSigma > 0) AddNoise(picture);
        return new CameraFrame(picture, time, frameIndex, Intrinsics, truths);
    }

    private PageTruth DrawPage(Mat picture, DeskPose camera, VirtualPage page, long render)
    {
        var relative = camera.Relative(page.Pose);
        if (!Projection.TryProjectCorners(Intrinsics, relative, page.WidthMm, page.HeightMm, out var corners))
            return new PageTruth(page.Name, relative, default, false, 0, 0, 0);
        float frameArea = options.Width * options.Height;
        float fullArea = MathF.Abs(corners.Area);
        var visible = PolygonClip.ClipToRect(new[] { corners.TopLeft, corners.TopRight, corners.BottomRight, corners.BottomLeft },
            -0.5f, -0.5f, options.Width - 0.5f, options.Height - 0.5f);
        float visibleArea = visible.Count >= 3 ? PolygonClip.Area(visible) : 0f;
        if (visibleArea > 0 && corners.Area > 0)
        {
            // Warp from the pyramid level nearest the page's size in the picture, so small pages do not alias.
            double scale = Math.Sqrt(fullArea / ((double)page.ImageWidth * page.ImageHeight));
            int level = Math.Clamp((int)Math.Floor(Math.Log2(1.0 / Math.Max(scale, 1e-6))), 0, VirtualPage.LevelCount - 1);
            var source = page.Level(level, render);
            Span<Vector2> from = stackalloc Vector2[4];
            Span<Vector2> to = stackalloc Vector2[4];
            float w = source.Width - 0.5f, h = source.Height - 0.5f;
            from[0] = new Vector2(-0.5f, -0.5f);
            from[1] = new Vector2(w, -0.5f);
            from[2] = new Vector2(w, h);
            from[3] = new Vector2(-0.5f, h);
            for (int i = 0; i < 4; i++) to[i] = corners[i];
            var h3 = Vision.Homography.FromCorners(from, to);
            using var m = h3.ToMat();
            Cv2.WarpPerspective(source, picture, m, picture.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        return new PageTruth(page.Name, relative, corners, true, fullArea > 0 ? visibleArea / fullArea : 0, visibleArea / frameArea, 0);
    }

    private List<PageTruth> DrawOccluders(Mat picture, IReadOnlyList<Occluder> occluders, List<PageTruth> truths)
    {
        float w = options.Width, h = options.Height;
        foreach (var o in occluders)
        {
            var rect = new Rect((int)(o.Left * w), (int)(o.Top * h), (int)((o.Right - o.Left) * w), (int)((o.Bottom - o.Top) * h));
            Cv2.Rectangle(picture, rect, new Scalar(o.Blue, o.Green, o.Red), -1);
        }
        var result = new List<PageTruth>(truths.Count);
        foreach (var truth in truths)
        {
            if (!truth.InFront || truth.FrameFraction <= 0)
            {
                result.Add(truth);
                continue;
            }
            var c = truth.Corners;
            var visible = PolygonClip.ClipToRect(new[] { c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft }, -0.5f, -0.5f, w - 0.5f, h - 0.5f);
            float visibleArea = PolygonClip.Area(visible);
            float covered = 0;
            foreach (var o in occluders)
            {
                var part = PolygonClip.ClipToRect(visible, o.Left * w, o.Top * h, o.Right * w, o.Bottom * h);
                if (part.Count >= 3) covered += PolygonClip.Area(part);
            }
            result.Add(truth with { OccludedFraction = visibleArea > 0 ? MathF.Min(1f, covered / visibleArea) : 0 });
        }
        return result;
    }

    private void DrawDesk(Mat picture, DeskPose camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        if (forward.Y > -0.05f || camera.Position.Y <= 1f)
        {
            picture.SetTo(new Scalar(90, 110, 130));
            return;
        }
        // Four desk points around where the view's centre meets the desk fix the desk's plane mapping.
        float distance = camera.Position.Y / -forward.Y;
        var hit = camera.Position + forward * distance;
        Span<Vector2> texture = stackalloc Vector2[4];
        Span<Vector2> image = stackalloc Vector2[4];
        float step = MathF.Max(20f, distance * 0.1f);
        var offsets = new[] { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1) };
        float texelsPerMm = desk.Width / DeskTileMm;
        for (int i = 0; i < 4; i++)
        {
            var world = new Vector3(hit.X + offsets[i].X * step, 0, hit.Z + offsets[i].Y * step);
            var local = camera.Relative(new DeskPose(world, Quaternion.Identity)).Position;
            if (!Projection.TryProject(Intrinsics, local, out image[i]))
            {
                picture.SetTo(new Scalar(90, 110, 130));
                return;
            }
            texture[i] = new Vector2(world.X * texelsPerMm, -world.Z * texelsPerMm);
        }
        // Outside the texture the desk repeats it, mirrored, in every direction.
        using var map = Vision.Homography.FromCorners(texture, image).ToMat();
        Cv2.WarpPerspective(desk, picture, map, picture.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
    }

    private void Blur(Mat picture, DeskPose camera, DeskPose earlier)
    {
        // How far the point at the picture's centre travelled while the shutter was open.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        float distance = forward.Y < -0.05f ? camera.Position.Y / -forward.Y : 500f;
        var world = camera.Position + forward * distance;
        var then = earlier.Relative(new DeskPose(world, Quaternion.Identity)).Position;
        if (!Projection.TryProject(Intrinsics, then, out var pixel)) return;
        var centre = new Vector2((float)Intrinsics.Cx, (float)Intrinsics.Cy);
        var travel = pixel - centre;
        float length = travel.Length();
        if (length < 0.75f) return;
        length = MathF.Min(length, 41f);
        // A smooth line kernel along the motion, drawn at 8× and reduced so it has sub-pixel ends.
        int size = ((int)MathF.Ceiling(length) | 1) + 2;
        const int fine = 8;
        using var large = new Mat(size * fine, size * fine, MatType.CV_8UC1, Scalar.All(0));
        var direction = travel / travel.Length() * length / 2f * fine;
        var mid = new Vector2(size * fine / 2f, size * fine / 2f);
        Cv2.Line(large, new OpenCvSharp.Point((int)(mid.X - direction.X), (int)(mid.Y - direction.Y)),
            new OpenCvSharp.Point((int)(mid.X + direction.X), (int)(mid.Y + direction.Y)), Scalar.All(255), fine, LineTypes.Link8);
        using var small = new Mat();
        Cv2.Resize(large, small, new Size(size, size), 0, 0, InterpolationFlags.Area);
        using var kernel = new Mat();
        small.ConvertTo(kernel, MatType.CV_32FC1);
        double sum = Cv2.Sum(kernel).Val0;
        if (sum <= 0) return;
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1.0 / sum);
        Cv2.Filter2D(picture, picture, -1, kernel, borderType: BorderTypes.Reflect101);
    }

    /// <summary>Light that falls off across the picture: a gain ramp from left to right, then the bias.</summary>
    private static void Shade(Mat picture, Lighting light)
    {
        using var ramp = new Mat(1, picture.Width, MatType.CV_32FC1);
        var gains = new float[picture.Width];
        for (int x = 0; x < gains.Length; x++) gains[x] = light.Gain * (1f - light.Gradient * x / Math.Max(1, gains.Length - 1));
        System.Runtime.InteropServices.Marshal.Copy(gains, 0, ramp.Data, gains.Length);
        using var rows = new Mat();
        Cv2.Repeat(ramp, picture.Height, 1, rows);
        using var gain = new Mat();
        Cv2.Merge(new[] { rows, rows, rows }, gain);
        using var wide = new Mat();
        picture.ConvertTo(wide, MatType.CV_32FC3);
        Cv2.Multiply(wide, gain, wide);
        wide.ConvertTo(picture, MatType.CV_8UC3, 1, light.Bias);
    }

    private void AddNoise(Mat picture)
    {
        int slot = random.Next(NoiseBank);
        if (noiseBank[slot] is null) MakeNoise(slot);
        var roi = new Rect(random.Next(NoiseMargin), random.Next(NoiseMargin), picture.Width, picture.Height);
        using var noise = new Mat(noiseBank[slot], roi);
        Cv2.Add(picture, noise, picture, dtype: MatType.CV_8U);
    }

    private unsafe void MakeNoise(int slot)
    {
        int width = options.Width + NoiseMargin, height = options.Height + NoiseMargin;
        var noise = new Mat(height, width, MatType.CV_8SC3);
        var generator = new Random(options.Seed * 7919 + slot);
        // Written straight into the picture's memory (continuous when new), rounded and saturated as OpenCV
        // converts floats to signed bytes: a float picture to convert from would be four times the bank's size.
        var values = new Span<sbyte>((void*)noise.Data, width * height * 3);
        for (int i = 0; i < values.Length; i += 2)
        {
            // Box–Muller: two normal values from two uniform ones.
            double u1 = 1.0 - generator.NextDouble(), u2 = generator.NextDouble();
            double r = Math.Sqrt(-2.0 * Math.Log(u1)) * options.NoiseSigma;
            values[i] = ToSignedByte((float)(r * Math.Cos(2 * Math.PI * u2)));
            if (i + 1 < values.Length) values[i + 1] = ToSignedByte((float)(r * Math.Sin(2 * Math.PI * u2)));
        }
        noiseBank[slot] = noise;
    }

    /// <summary>The nearest signed byte (halves to even), saturated.</summary>
    private static sbyte ToSignedByte(float value) => (sbyte)Math.Clamp((int)MathF.Round(value), sbyte.MinValue, sbyte.MaxValue);

    private static Mat MakeDeskTexture(int seed)
    {
        // Wood-like: broad soft bands with a little grain, low in contrast so pages stand out.
        var generator = new Random(seed * 31 + 5);
        using var coarse = new Mat(8, 32, MatType.CV_8UC1);
        var bytes = new byte[8 * 32];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)generator.Next(70, 140);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, coarse.Data, bytes.Length);
        using var smooth = new Mat();
        Cv2.Resize(coarse, smooth, new Size(512, 512), 0, 0, InterpolationFlags.Cubic);
        var texture = new Mat();
        using var blue = new Mat();
        using var green = new Mat();
        smooth.ConvertTo(blue, MatType.CV_8UC1, 0.55, 10);
        smooth.ConvertTo(green, MatType.CV_8UC1, 0.8, 15);
        Cv2.Merge(new[] { blue, green, smooth }, texture);
        return texture;
    }

    public void Close() => State = State == SourceState.Running ? SourceState.Closed : State;

    public void Dispose()
    {
        foreach (var page in pages) page.Dispose();
        pages.Clear();
        desk.Dispose();
        foreach (var m in noiseBank) m?.Dispose();
    }
}
