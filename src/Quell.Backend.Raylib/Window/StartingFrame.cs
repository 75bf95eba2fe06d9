using Raylib_cs;

namespace Quell.Backend.Raylib.Window;

/// <summary>
/// The frame a window shows while the program behind it is still setting up: a plain background with one
/// line of text, drawn with raylib's built-in font so that it needs no font lookup, no texture and no shader
/// of ours. Characters outside printable ASCII (which that font lacks) are left out of the line.
/// </summary>
public static class StartingFrame
{
    private static readonly Color Background = new(38, 40, 46, 255);
    private static readonly Color Ink = new(210, 214, 222, 255);

    /// <summary>Draws and presents the frame on <paramref name="window"/>.</summary>
    public static void Present(RaylibWindow window, string caption)
    {
        string text = Printable(caption);
        int size = Math.Max(20, window.Height / 24);
        window.BeginFrame();
        RL.ClearBackground(Background);
        int width = RL.MeasureText(text, size);
        RL.DrawText(text, (window.Width - width) / 2, (window.Height - size) / 2, size, Ink);
        window.Present();
    }

    /// <summary>The printable ASCII part of <paramref name="text"/>, runs of anything else shrunk to one space.</summary>
    public static string Printable(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is >= ' ' and <= '~') kept.Append(c);
            else if (kept.Length > 0 && kept[^1] != ' ') kept.Append(' ');
        }
        return kept.ToString().Trim();
    }
}
