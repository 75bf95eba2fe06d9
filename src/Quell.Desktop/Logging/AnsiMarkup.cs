using System.Text;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Logging;

/// <summary>
/// Turns the rich-text colour tags of log lines into terminal colour (24-bit ANSI escapes), or into plain text
/// for output that is not a terminal. Bold and italic become their ANSI forms too; other tags stay as written.
/// </summary>
public static class AnsiMarkup
{
    private const string Reset = "\u001b[0m";

    // A colour no line names, so runs in the text's own colour are told apart from coloured ones.
    private static readonly Color Plain = new(0.123f, 0.456f, 0.789f, 0.5f);

    public static string Render(string line, bool colour)
    {
        if (line.IndexOf('<') < 0) return line;
        var output = new StringBuilder(line.Length + 16);
        foreach (var run in RichText.Parse(line, Plain))
        {
            bool styled = colour && (run.Color != Plain || run.Bold || run.Italic);
            if (!styled)
            {
                output.Append(run.Text);
                continue;
            }
            if (run.Bold) output.Append("\u001b[1m");
            if (run.Italic) output.Append("\u001b[3m");
            if (run.Color != Plain)
            {
                output.Append("\u001b[38;2;")
                    .Append(Channel(run.Color.R)).Append(';')
                    .Append(Channel(run.Color.G)).Append(';')
                    .Append(Channel(run.Color.B)).Append('m');
            }
            output.Append(run.Text).Append(Reset);
        }
        return output.ToString();
    }

    private static int Channel(float value) => (int)Math.Round(Math.Clamp(value, 0f, 1f) * 255);
}
