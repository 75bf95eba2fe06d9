/*
 * Scans the text once, gathering literal characters in a buffer that becomes a run whenever the
 * colour changes and at the end. A stack holds the colours to go back to, so a closing tag
 * restores the enclosing colour and an unclosed one lasts to the end.
 */
using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Splits text with colour tags (<c>&lt;color=green&gt;…&lt;/color&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>, nested) into
/// runs of one colour each. Tags that are not colour tags, or that do not parse, stay in the text as written.
/// </summary>
internal static class RichTextColours
{
    public static List<StyledRun> Parse(string text, Color baseColour)
    {
        var runs = new List<StyledRun>();
        var stack = new Stack<Color>();
        var current = baseColour;
        var buffer = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Color.TryParse(tag["color=".Length..].Trim('"').ToString(), out var colour))
                    {
                        Emit(runs, buffer, current);
                        stack.Push(current);
                        // Alpha is scaled by the base colour's, not the enclosing tag's, so
                        // nesting doesn't compound it: an opaque tag over a base alpha of 0.5
                        // gives 0.5 at any depth.
                        current = new Color(colour.R, colour.G, colour.B, colour.A * baseColour.A);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Emit(runs, buffer, current);
                        current = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only this one character is taken as text, so in "<b<color=red>" the second '<' is
            // still tried as a tag.
            buffer.Append(text[i]);
            i++;
        }
        Emit(runs, buffer, current);
        return runs;
    }

    private static void Emit(List<StyledRun> runs, System.Text.StringBuilder buffer, Color colour)
    {
        // Adjacent tags leave no empty runs, and empty text gives an empty list.
        if (buffer.Length == 0) return;
        runs.Add(new StyledRun(buffer.ToString(), colour));
        buffer.Clear();
    }
}
