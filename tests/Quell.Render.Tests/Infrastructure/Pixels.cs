using Quell.Engine;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>Pixel reading and comparison with messages that say where and by how much.</summary>
public static class Pixels
{
    public static Color32 At(Texture2D frame, float x, float y) => frame.GetPixel(Math.Clamp((int)x, 0, frame.Width - 1), Math.Clamp((int)y, 0, frame.Height - 1));

    public static void Near(Color32 expected, Color32 actual, int tolerance = 12, string where = "")
    {
        int d = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"pixel {where}: expected {expected}, got {actual} (off by {d}, tolerance {tolerance})");
    }

    public static float Brightness(Color32 c) => (c.R + c.G + c.B) / 3f;

    /// <summary>Saves a frame as PNG when QUELL_TEST_FRAMES names a folder (to look at what a test drew).</summary>
    public static void Keep(Texture2D frame, string name)
    {
        var folder = Environment.GetEnvironmentVariable("QUELL_TEST_FRAMES");
        if (string.IsNullOrEmpty(folder) || !ImageCodecs.IsAvailable) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}
