using System.Numerics;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Benchmarks.Tracking;

/// <summary>A scripted virtual-camera sequence: how the camera moves, which pages lie where, and what the picture suffers.</summary>
internal sealed record Scenario(string Name, double Seconds, Func<double, DeskPose> Camera)
{
    public IReadOnlyList<(int Page, Vector2 DeskPositionMm, float YawDegrees)> Pages { get; init; } = new[] { (0, Vector2.Zero, 0f) };
    public Func<double, Lighting>? Lighting { get; init; }
    public Func<double, IReadOnlyList<Occluder>>? Occluders { get; init; }
    public float Exposure { get; init; } = 0.3f;
    public float Noise { get; init; } = 2f;
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;

    /// <summary>Seconds from which the camera holds still (jitter is measured from here on), or null.</summary>
    public double? RestFrom { get; init; }

    /// <summary>Measure the time from the page entering the view to its first correct tracked frame.</summary>
    public bool MeasureEntry { get; init; }

    private static DeskPose Above(float x, float height, float z = 0, float roll = 0)
        => CameraPath.LookingAt(new Vector3(x, height, z - height * 0.08f), new Vector3(x, 0, z), roll);

    public static IReadOnlyList<Scenario> Standard(int width = 640, int height = 480) => new[]
    {
        new Scenario("rest", 4, _ => Above(5, 450)) { RestFrom = 1.0, Width = width, Height = height },
        new Scenario("rotation", 8, t => Above(0, 450, 0, (float)(t / 8 * 360))) { Width = width, Height = height },
        new Scenario("scale 0.3-2x", 9, t =>
        {
            // 450 mm is 1x; 225 mm is 2x; 1500 mm is 0.3x.
            double h = t < 2 ? 450 - 225 * t / 2 : t < 6 ? 225 + (1500 - 225) * (t - 2) / 4 : 1500 - 1050 * (t - 6) / 3;
            return Above(0, (float)h);
        }) { Width = width, Height = height },
        new Scenario("tilt to 60 deg", 6, t =>
        {
            double theta = (t < 3 ? t / 3 : (6 - t) / 3) * 60 * Math.PI / 180;
            var position = new Vector3(0, (float)(480 * Math.Cos(theta)), (float)(-480 * Math.Sin(theta)) - 20);
            return CameraPath.LookingAt(position, Vector3.Zero);
        }) { Width = width, Height = height },
        new Scenario("fast motion + blur", 6, t => Above((float)(150 * Math.Sin(2 * Math.PI * t / 1.5)), 450, (float)(40 * Math.Cos(2 * Math.PI * t / 2.1))))
            { Exposure = 0.5f, Width = width, Height = height },
        new Scenario("lighting", 6, t => Above((float)(20 * Math.Sin(t)), 450))
        {
            Lighting = t => new Lighting((float)(1.0 + 0.5 * Math.Sin(2 * Math.PI * t / 3)), (float)(20 * Math.Sin(2 * Math.PI * t / 2.3))),
            Width = width, Height = height,
        },
        new Scenario("partial occlusion", 6, _ => Above(0, 420))
        {
            // A hand slides in from the left and covers up to about 40 % of the page, then leaves.
            Occluders = t =>
            {
                double reach = t < 3 ? t / 3 : (6 - t) / 3;
                return new[] { new Occluder(0f, 0.25f, (float)(0.25 + 0.3 * reach), 0.85f) };
            },
            Width = width, Height = height,
        },
        new Scenario("enter and leave", 6, t =>
        {
            double x = t < 1.5 ? -650 + 650 * t / 1.5 : t < 3 ? 0 : t < 4.5 ? 650 * (t - 3) / 1.5 : 650;
            return Above((float)x, 450);
        }) { MeasureEntry = true, Width = width, Height = height },
        new Scenario("two pages", 6, t => Above((float)(15 * Math.Sin(t)), 560))
        {
            Pages = new[] { (0, new Vector2(-118, 0), 0f), (1, new Vector2(118, 0), 3f) },
            Width = width, Height = height,
        },
        // Four pages side by side; the camera jumps from one to the next each second, then to bare desk.
        new Scenario("jump between pages", 5, t => Above(t < 4 ? 250 * (int)Math.Floor(t) : 2500, 380))
        {
            Pages = Enumerable.Range(0, 4).Select(i => (i, new Vector2(250 * i, 0), 0f)).ToArray(),
            Width = width, Height = height,
        },
    };
}
