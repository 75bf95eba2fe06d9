using System.Globalization;
using System.Numerics;

namespace Quell.Desktop.Host;

/// <summary>One step of an input script, due at the start of frame <see cref="Frame"/>.</summary>
public abstract record ScriptStep(long Frame);

/// <summary>Put the virtual camera straight above a page's centre, <paramref name="HeightMm"/> above the desk.</summary>
public sealed record LookAtPage(long Frame, string Page, float HeightMm) : ScriptStep(Frame);

/// <summary>Move the virtual camera over bare desk, where no page is in view.</summary>
public sealed record LookAway(long Frame) : ScriptStep(Frame);

/// <summary>Put the virtual camera at <paramref name="Position"/> looking at <paramref name="Target"/> (desk millimetres).</summary>
public sealed record PlaceCamera(long Frame, Vector3 Position, Vector3 Target) : ScriptStep(Frame);

/// <summary>A left click at a screen pixel (origin bottom-left), pressed in this frame and released in the next.</summary>
public sealed record Click(long Frame, Vector2 Position) : ScriptStep(Frame);

/// <summary>Save the window's picture of this frame to a PNG file (window runs only).</summary>
public sealed record Screenshot(long Frame, string Path) : ScriptStep(Frame);

/// <summary>End the run.</summary>
public sealed record Quit(long Frame) : ScriptStep(Frame);

/// <summary>
/// Scripted input for headless and window runs, one step per line: "FRAME COMMAND ARGUMENTS". Blank lines and
/// lines starting with "#" are skipped. Commands:
/// <code>
/// 10 look page-02 [HEIGHT_MM]      the virtual camera above a page (default height 320 mm)
/// 40 away                          the virtual camera over bare desk
/// 50 camera X Y Z TX TY TZ         the virtual camera at X Y Z looking at TX TY TZ (desk mm)
/// 60 click X Y                     a left click at screen pixel X Y (origin bottom-left)
/// 70 screenshot out.png            the window's picture of that frame
/// 90 quit                          end the run
/// </code>
/// </summary>
public static class InputScript
{
    public const float DefaultHeightMm = 320f;

    /// <summary>The largest script accepted.</summary>
    public const int MaxLines = 100_000;

    public static IReadOnlyList<ScriptStep> Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        if (lines.Length > MaxLines) throw new FormatException($"{name}: more than {MaxLines} lines");
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{name}:{i + 1}";
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new FormatException($"{where}: expected \"FRAME COMMAND ARGUMENTS\", found \"{line}\"");
            steps.Add(parts[1] switch
            {
                "look" when parts.Length is 3 or 4 => new LookAtPage(frame, parts[2], parts.Length == 4 ? Number(parts[3], where) : DefaultHeightMm),
                "away" when parts.Length == 2 => new LookAway(frame),
                "camera" when parts.Length == 8 => new PlaceCamera(frame,
                    new Vector3(Number(parts[2], where), Number(parts[3], where), Number(parts[4], where)),
                    new Vector3(Number(parts[5], where), Number(parts[6], where), Number(parts[7], where))),
                "click" when parts.Length == 4 => new Click(frame, new Vector2(Number(parts[2], where), Number(parts[3], where))),
                "screenshot" when parts.Length == 3 => new Screenshot(frame, parts[2]),
                "quit" when parts.Length == 2 => new Quit(frame),
                _ => throw new FormatException($"{where}: \"{line}\" is not a command (look, away, camera, click, screenshot, quit) with its arguments"),
            });
        }
        return steps.OrderBy(s => s.Frame).ToList();
    }

    private static float Number(string text, string where)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{where}: \"{text}\" is not a number");
}
