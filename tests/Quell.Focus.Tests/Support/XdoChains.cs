using System.Globalization;

namespace Quell.Focus.Tests.Support;

/// <summary>
/// xdotool command chains for a reader's gestures (clicks, drags, wheel steps, keys), each run as one xdotool
/// process that the window thread does not wait for. Positions are window pixels with the origin at the top left.
/// </summary>
public static class XdoChains
{
    private static string N(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);

    // Presses are held for several frames even on a loaded machine: a press and release between two polls of
    // the window would never be seen.
    private const string Hold = "0.35";

    /// <summary>A left click, held long enough for several frames to see it.</summary>
    public static string[] Click(string window, float x, float y)
        => ["mousemove", "--window", window, N(x), N(y), "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", "0.05"];

    /// <summary>The pointer moved to (x, y) and the left button pressed (and held).</summary>
    public static string[] PressAt(string window, float x, float y)
        => ["mousemove", "--window", window, N(x), N(y), "sleep", "0.1", "mousedown", "1"];

    /// <summary>A left drag of <paramref name="dx"/> pixels to the right in small steps.</summary>
    public static string[] Drag(string window, float x, float y, int dx)
    {
        var args = new List<string> { "mousemove", "--window", window, N(x), N(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.05" };
        for (int i = 0; i < 8; i++) args.AddRange(["mousemove_relative", "--", N(dx / 8f), "0", "sleep", "0.06"]);
        args.AddRange(["mouseup", "1", "sleep", "0.05"]);
        return args.ToArray();
    }

    /// <summary>Wheel steps towards the reader (up) over the window at (x, y).</summary>
    public static string[] WheelUp(string window, float x, float y, int steps)
    {
        var args = new List<string> { "mousemove", "--window", window, N(x), N(y), "sleep", "0.05" };
        for (int i = 0; i < steps; i++) args.AddRange(["click", "4", "sleep", "0.1"]);
        return args.ToArray();
    }

    /// <summary>A key pressed and released (X key names: "3", "Left", "Right").</summary>
    public static string[] Key(string window, string key)
        => ["windowfocus", window, "sleep", "0.05", "keydown", key, "sleep", Hold, "keyup", key, "sleep", "0.05"];

}
