/*
 * Turns tagged text into TextRun pieces in one left-to-right scan. At each '<', TryTag checks the
 * tag's form and, for an opening tag, Apply checks its value; an accepted tag flushes the text
 * gathered so far under the old style before the style changes. Whatever is refused is copied as
 * plain characters. Strip joins the texts from the same parser, so both agree on what counts as a
 * tag.
 */
using System.Text;

namespace Quell.Engine.Interface;

/// <summary>
/// Splits text with rich-text tags into styled runs. Understood tags, nestable:
/// <c>&lt;color=NAME|#RRGGBB|#RRGGBBAA&gt;…&lt;/color&gt;</c>, <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;i&gt;…&lt;/i&gt;</c> and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c>. Anything else that looks like a tag — an unknown name, a bad value, a
/// closing tag that does not match the innermost open one — stays in the text as written. Tags left open
/// at the end simply end there.
/// </summary>
public static class RichText
{
    private enum TagKind { Color, Bold, Italic, Size }

    /// <summary>
    /// Size 0 means that no size tag is in force; Apply accepts only 1 to 1000, so a tag cannot
    /// produce it.
    /// </summary>
    private readonly record struct Style(Color Color, bool Bold, bool Italic, int Size);

    /// <summary>The runs of <paramref name="text"/>, starting from <paramref name="baseColor"/>.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseColor, runs);
        return runs;
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>.</summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> runs)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Each entry keeps the style from before its tag opened, so closing restores it whole: in
        // <b><color=red>x</color>y, y is bold again in the base colour.
        var stack = new List<(TagKind Kind, Style Before)>();
        var style = new Style(baseColor, false, false, 0);
        var pending = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out bool closing, out var kind, out string value))
            {
                if (closing)
                {
                    if (stack.Count > 0 && stack[^1].Kind == kind)
                    {
                        Flush(pending, style, runs);
                        style = stack[^1].Before;
                        stack.RemoveAt(stack.Count - 1);
                        i = end;
                        continue;
                    }
                }
                else if (Apply(style, kind, value, out var next))
                {
                    Flush(pending, style, runs);
                    stack.Add((kind, style));
                    style = next;
                    i = end;
                    continue;
                }
            }
            // A refused tag gives up only its '<' here, so the scan can still find a tag further
            // in: <x<b> yields the text <x and then turns bold.
            pending.Append(text[i]);
            i++;
        }
        Flush(pending, style, runs);
    }

    /// <summary>The text without the tags that <see cref="Parse(string, Color)"/> understands.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var runs = new List<TextRun>();
        Parse(text, Color.White, runs);
        var builder = new StringBuilder(text.Length);
        foreach (var run in runs) builder.Append(run.Text);
        return builder.ToString();
    }

    /// <summary>
    /// Empty text adds no run, so &lt;b&gt;&lt;i&gt; leaves none between the tags. Neighbouring
    /// runs are not merged: a&lt;b&gt;&lt;/b&gt;c gives two runs of equal style.
    /// </summary>
    private static void Flush(StringBuilder pending, Style style, List<TextRun> runs)
    {
        if (pending.Length == 0) return;
        runs.Add(new TextRun(pending.ToString(), style.Color, style.Bold, style.Italic, style.Size));
        pending.Clear();
    }

    private static bool Apply(Style style, TagKind kind, string value, out Style next)
    {
        next = style;
        switch (kind)
        {
            // A value on b or i, as in <b=1>, passes TryTag but fails here, so the tag stays as
            // text.
            case TagKind.Bold when value.Length == 0:
                next = style with { Bold = true };
                return true;
            case TagKind.Italic when value.Length == 0:
                next = style with { Italic = true };
                return true;
            case TagKind.Color when Color.TryParse(value.Trim('"', '\''), out var color):
                next = style with { Color = color };
                return true;
            case TagKind.Size when int.TryParse(value.Trim('"', '\''), out int size) && size > 0 && size <= 1000:
                next = style with { Size = size };
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The out values count only when the result is true; end is then the index just past '&gt;'.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out bool closing, out TagKind kind, out string value)
    {
        end = start;
        closing = false;
        kind = default;
        value = "";
        int close = text.IndexOf('>', start + 1);
        // Limits the body between the brackets to 63 characters, so a stray '<' does not pair with
        // a distant '>'.
        if (close < 0 || close - start > 64) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var name = body;
        int equals = body.IndexOf('=');
        if (equals >= 0)
        {
            if (closing) return false;
            name = body[..equals];
            value = body[(equals + 1)..].ToString();
            if (value.Length == 0) return false;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;
        // An opening color or size needs a value, while the closing form carries none.
        if (!closing && (kind is TagKind.Color or TagKind.Size) && equals < 0) return false;
        end = close + 1;
        return true;
    }
}
