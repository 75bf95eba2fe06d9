using System.Numerics;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Benchmarks.Tracking;

/// <summary>A scripted virtual-camera sequence: how the camera moves, which pages lie where, and what the picture suffers.</summary>
internal sealed record Scenario(string Name, double Seconds, Func<double, DeskPose> Camera)
{
    public IReadOnlyList<(int Page, Vector2 DeskPositionMm, float YawDegrees)> Pages { get; init; } = new[] { (BenchBook.Textured, Vector2.Zero, 0f) };
    public Func<double, Lighting>? Lighting { get; init; }
    public Func<double, IReadOnlyList<Occluder>>? Occluders { get; init; }
    public float Exposure { get; init; } = 0.3f;
    public float Noise { get; init; } = 2f;
    public float Defocus { get; init; }
    public bool DeskClutter { get; init; }

    /// <summary>The page kind this sequence measures (a book-like page's name, or "textured").</summary>
    public string Kind { get; init; } = "textured";

    /// <summary>The camera moves fast all through (scored against the fast-motion goal).</summary>
    public bool Fast { get; init; }
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;

    /// <summary>Seconds from which the camera holds still (jitter is measured from here on), or null.</summary>
    public double? RestFrom { get; init; }

    /// <summary>Seconds at which the rest ends (null: at the end).</summary>
    public double? RestUntil { get; init; }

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
            Pages = new[] { (BenchBook.Textured, new Vector2(-118, 0), 0f), (BenchBook.Textured + 1, new Vector2(118, 0), 3f) },
            Width = width, Height = height,
        },
        // Four pages side by side; the camera jumps from one to the next each second, then to bare desk.
        new Scenario("jump between pages", 5, t => Above(t < 4 ? 250 * (int)Math.Floor(t) : 2500, 380))
        {
            Pages = Enumerable.Range(0, 4).Select(i => (BenchBook.Textured + i, new Vector2(250 * i, 0), 0f)).ToArray(),
            Width = width, Height = height,
        },
    };

    /// <summary>
    /// Two sequences for every book-like page kind, on a cluttered desk: "steady" (the page slides into view,
    /// the camera rests, then wanders with tilt and roll under a light that falls off across the picture, slightly
    /// out of focus, while a hand covers part of the page) and "fast" (quick sweeps with heavy motion blur).
    /// </summary>
    public static IReadOnlyList<Scenario> BookLike(int width = 640, int height = 480)
    {
        var list = new List<Scenario>();
        for (int i = 0; i < BenchBook.BookLike.Length; i++)
        {
            string name = BenchBook.BookLike[i].Name;
            // The same-layout pages lie side by side, so each may be taken for the other.
            var pages = BenchBook.BookLike[i].Kind switch
            {
                Quell.Tracking.Authoring.BookPageKind.SameLayoutA => new[] { (i, Vector2.Zero, 0f), (i + 1, new Vector2(240, 0), 0f) },
                Quell.Tracking.Authoring.BookPageKind.SameLayoutB => new[] { (i, Vector2.Zero, 0f), (i - 1, new Vector2(-240, 0), 0f) },
                _ => new[] { (i, Vector2.Zero, 0f) },
            };
            list.Add(new Scenario($"{name} steady", 8, t =>
            {
                if (t < 1) return Above((float)(-420 + 420 * t), 430);
                if (t < 2.5) return Above(0, 430);
                double u = t - 2.5;
                float tilt = (float)(35 * Math.Sin(u * 0.9));
                var target = new Vector3((float)(25 * Math.Sin(u * 1.3)), 0, (float)(20 * Math.Cos(u)));
                float distance = (float)(420 + 80 * Math.Sin(u * 0.7));
                var position = target + new Vector3(0, distance * MathF.Cos(tilt * MathF.PI / 180), -distance * MathF.Sin(tilt * MathF.PI / 180) - 10);
                return CameraPath.LookingAt(position, target, (float)(20 * Math.Sin(u * 0.5)));
            })
            {
                Kind = name, Pages = pages, MeasureEntry = true, RestFrom = 1.3, RestUntil = 2.5, DeskClutter = true, Defocus = 0.7f, Noise = 2.5f,
                Lighting = t => t < 2.5 ? Quell.Tracking.Sources.Lighting.Unchanged : new Quell.Tracking.Sources.Lighting(1f, 0f, (float)(0.35 + 0.2 * Math.Sin(t))),
                Occluders = t => t is > 5 and < 7.5 ? new[] { new Occluder(0.62f, 0.35f, 0.62f + (float)(0.2 * Math.Sin((t - 5) / 2.5 * Math.PI)), 1f) } : Array.Empty<Occluder>(),
                Width = width, Height = height,
            });
            list.Add(new Scenario($"{name} fast", 5, t => Above((float)(150 * Math.Sin(2 * Math.PI * t / 1.5)), 430, (float)(40 * Math.Cos(2 * Math.PI * t / 2.1))))
            {
                Kind = name, Pages = pages, Fast = true, Exposure = 0.5f, DeskClutter = true, Noise = 2.5f, Width = width, Height = height,
            });
        }
        return list;
    }
}
