/*
 * Plays real files through MediaProbe and VideoPlayback. Probe comes first: it returns the details
 * the playback needs, or null and a problem. The playback is then driven by calling Update until
 * Ended, always under a deadline so that a stuck video fails the test and does not hang it.
 */
using Quell.Desktop.Errors;
using Quell.Desktop.Player;
using Quell.Desktop.Tests.Support;

namespace Quell.Desktop.Tests.Player;

/// <summary>What the player makes of the sample video and of files that are not there, not videos, or cut short.</summary>
public sealed class VideoFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quell-video-").FullName;

    private static string Sample => Path.Combine(Repository.SampleBook, "media", "bouncing_ball.mp4");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_sample_video_plays_to_its_end_with_every_picture_shown_or_counted_as_dropped()
    {
        var info = MediaProbe.Probe(Sample, out var problem);
        Assert.True(info is not null, problem);
        using var playback = new VideoPlayback(Sample, info!, 640, 360, withSound: false);
        // Four times the video's length plus 30 seconds: a 10 second video would get 70.
        var deadline = DateTime.UtcNow.AddSeconds(info!.DurationSeconds * 4 + 30);
        while (!playback.Ended && DateTime.UtcNow < deadline)
        {
            playback.Update();
            Thread.Sleep(5);
        }
        Assert.True(playback.Ended, "the video did not end");
        Assert.Null(playback.Problem);
        // The expected count comes from length times frame rate, so two pictures either way are
        // allowed for rounding. At 10 seconds and 30 frames a second, 298 to 302 would pass.
        long pictures = (long)Math.Round(info.DurationSeconds * info.FramesPerSecond);
        Assert.InRange(playback.Shown + playback.Dropped, pictures - 2, pictures + 2);
        Assert.True(playback.Shown > 0);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("not a video", "not a video file")]
    [InlineData("cut short", "damaged")]
    [InlineData("cut short after its index", "damaged or cut short")]
    public void A_file_that_cannot_be_played_says_why(string kind, string expected)
    {
        // For "missing" nothing is written here, so the path stays without a file.
        string path = Path.Combine(folder, "clip.mp4");
        if (kind == "not a video") File.WriteAllText(path, "these are not the pictures you are looking for");
        if (kind == "cut short")
        {
            var bytes = File.ReadAllBytes(Sample);
            // Keeps the first two thirds of the bytes.
            File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
        }
        if (kind == "cut short after its index")
        {
            // The index first (as streaming files have it): the file reads, and its pictures stop part way.
            string whole = Path.Combine(folder, "whole.mp4");
            var make = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-y", "-i", Sample, "-c", "copy", "-movflags", "+faststart", whole])!;
            make.WaitForExit();
            var bytes = File.ReadAllBytes(whole);
            // With the index at the front, the first 60 percent still holds it, so Probe must
            // succeed and the damage has to show during playback.
            File.WriteAllBytes(path, bytes[..(bytes.Length * 6 / 10)]);
        }
        var info = MediaProbe.Probe(path, out var problem);
        if (kind == "cut short after its index") Assert.NotNull(info);
        // A file refused by Probe already has its reason in problem. One that it accepts must fail
        // while playing, and the playback's reason replaces it; no reason becomes an empty text,
        // which fails the last check.
        if (info is not null)
        {
            using var playback = new VideoPlayback(path, info, 320, 180, withSound: false);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!playback.Ended && DateTime.UtcNow < deadline)
            {
                playback.Update();
                Thread.Sleep(5);
            }
            problem = playback.Problem ?? "";
        }
        Assert.Contains(expected, problem);
    }
}
