/*
 * Asks ffprobe for a JSON description of a file and reduces it to the few values the player needs.
 * Probe checks the path, runs the program, waits for it and reads the JSON. Rate and Number turn
 * its text values into doubles and give null for one they cannot use, so Probe can fall back to
 * the next source. A null result comes with a sentence fragment in problem, which the caller
 * builds into its own message.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quell.Desktop.Player;

/// <summary>What a media file holds, as ffprobe reads it: the first video stream's size and rate, whether it has sound, and its length.</summary>
public sealed record MediaInfo(int Width, int Height, double FramesPerSecond, double DurationSeconds, bool HasAudio, string VideoCodec);

/// <summary>
/// Reads a media file's streams with Debian's ffprobe, started directly with an argument list (the file's path
/// is one argument, never part of a shell line).
/// </summary>
public static class MediaProbe
{
    public const string Program = "ffprobe";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Blocks the calling thread while ffprobe works, for up to Patience until it exits. On success
    /// problem is empty.
    /// </summary>
    public static MediaInfo? Probe(string path, out string problem)
    {
        problem = "";
        // Only a regular file (links followed): ffprobe would wait on a named pipe until its patience ran out.
        if (Quell.Engine.Files.RegularFile.Problem(path) is { } refused)
        {
            problem = refused;
            return null;
        }
        if (App.XdgOpener.FindOnPath(Program) is not { } program)
        {
            problem = "ffprobe is not installed (scripts/ensure-deps.sh installs ffmpeg)";
            return null;
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The "--" ends the options, so a path that starts with a dash is still taken as a file
        // name.
        foreach (var argument in new[] { "-v", "error", "-print_format", "json", "-show_streams", "-show_format", "--", path }) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        // Both pipes are drained while the process runs; if one filled up unread, ffprobe would
        // block on writing and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            problem = "reading the file took too long";
            return null;
        }
        string said = errors.Result.Trim();
        if (process.ExitCode != 0)
        {
            problem = "it is damaged or not a video file" + (said.Length > 0 ? " (" + Shorten(said) + ")" : "");
            return null;
        }
        try
        {
            using var json = JsonDocument.Parse(output.Result);
            var root = json.RootElement;
            JsonElement? video = null;
            bool audio = false;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var stream in streams.EnumerateArray())
                {
                    string kind = stream.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (kind == "video" && video is null) video = stream;
                    if (kind == "audio") audio = true;
                }
            }
            // The sizes must be positive because the player divides by them when it scales the
            // picture.
            if (video is not { } v || !v.TryGetProperty("width", out var w) || !v.TryGetProperty("height", out var h) || w.GetInt32() <= 0 || h.GetInt32() <= 0)
            {
                problem = "it holds no picture";
                return null;
            }
            // An average of "0/0" gives null, so the stream's other rate is tried, then 30. A rate
            // above 240 is replaced by 30 too, as it sets when each picture is due.
            double fps = Rate(v, "avg_frame_rate") ?? Rate(v, "r_frame_rate") ?? 30;
            if (fps is <= 0 or > 240) fps = 30;
            // The container's length comes first, then the video stream's. 0 means unknown:
            // playback then does not cap its position and the seek bar stays put.
            double duration = Number(root.TryGetProperty("format", out var format) ? format : default, "duration") ?? Number(v, "duration") ?? 0;
            return new MediaInfo(w.GetInt32(), h.GetInt32(), fps, duration, audio, v.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "" : "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = "its description cannot be read";
            return null;
        }
    }

    /// <summary>
    /// Keeps only the first line, cut to 119 characters plus the ellipsis when it is longer than
    /// 120.
    /// </summary>
    public static string Shorten(string said)
    {
        var line = said.Split('\n')[0].Trim();
        return line.Length > 120 ? line[..119] + "…" : line;
    }

    /// <summary>
    /// Reads a fraction: "30000/1001" gives about 29.97. Text without exactly one slash, or with a
    /// part that is not above zero, gives null.
    /// </summary>
    private static double? Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text) return null;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0) return n / d;
        return null;
    }

    /// <summary>
    /// The kind is checked first because a default element, passed when "format" is absent, would
    /// throw on a property lookup.
    /// </summary>
    private static double? Number(JsonElement element, string name)
        => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
           && double.TryParse(value.GetString(), CultureInfo.InvariantCulture, out var number) && double.IsFinite(number) ? number : null;
}
