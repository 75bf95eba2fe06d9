/*
 * Runs the tour in a child process without a display, writing into a temporary folder, then
 * inspects what it left there: the exit code, the pictures, and a video that OpenCV must be able
 * to read.
 */
using Quell.Desktop.Tests.Support;

namespace Quell.Desktop.Tests.Errors;

/// <summary>Without a display the first command runs the tour: it writes its pictures and video into the folder it names and ends well.</summary>
public sealed class TourTests
{
    [Fact]
    public void The_tour_writes_its_screenshots_and_video_and_says_where()
    {
        var folder = Directory.CreateTempSubdirectory("quell-tour-test-").FullName;
        try
        {
            var run = DesktopProcess.Run(TimeSpan.FromMinutes(6), "--tour", "--out", folder);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
            Assert.Contains(folder, run.Output);
            var pictures = Directory.GetFiles(folder, "*.png");
            Assert.Contains(pictures, p => p.EndsWith("02-model-placed.png", StringComparison.Ordinal));
            // The size floor of 10,000 bytes catches pictures that were created but hold next to
            // nothing.
            Assert.All(pictures, p => Assert.True(new FileInfo(p).Length > 10_000, $"{p} is almost empty"));
            var video = new FileInfo(Path.Combine(folder, "tour.mp4"));
            // Exists is tested first because Length throws for a missing file, which would hide
            // the message given here.
            Assert.True(video.Exists && video.Length > 10_000, "the tour's video is missing or empty");
            using var clip = new OpenCvSharp.VideoCapture(video.FullName);
            Assert.True(clip.FrameCount > 30, $"the tour's video has {clip.FrameCount} frames");
            Assert.Equal("", run.Errors.Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
