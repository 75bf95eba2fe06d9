/*
 * Checks how CommandLine turns arguments into HostOptions: the defaults, each option's form, the
 * values derived from several options, and the refusals. Accepted command lines go through Parse,
 * which fails the test with the parser's own error. The refusal cases call TryParse directly,
 * because they need that error.
 */
using Quell.Desktop.Host;

namespace Quell.Viewer.Tests.Host;

public sealed class CommandLineTests
{
    private static HostOptions Parse(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        return options;
    }

    [Fact]
    public void No_arguments_mean_the_sample_library_with_the_virtual_camera_and_the_vision_tracker()
    {
        var options = Parse();
        Assert.Null(options.BookFolder);
        Assert.Null(options.BookName);
        Assert.Equal(CameraKind.Virtual, options.Camera);
        // The effective value is read because the tracker may be left unset in the options; it is
        // then settled from the defaults.
        Assert.Equal(TrackerKind.Vision, options.EffectiveTracker);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.False(options.Headless);
    }

    [Fact]
    public void Folder_name_and_every_option_are_read()
    {
        // The two bare arguments are the folder and then the name. "webcam:2" splits into the
        // camera kind and index 2, and "800x600" into width and then height.
        var options = Parse("/books/b1", "b1x", "--camera", "webcam:2", "--tracker", "vision", "--size", "800x600",
            "--headless", "--frames", "90", "--script", "run.txt", "--gallery", "/tmp/g");
        Assert.Equal("/books/b1", options.BookFolder);
        Assert.Equal("b1x", options.BookName);
        Assert.Equal(CameraKind.Webcam, options.Camera);
        Assert.Equal(2, options.WebcamIndex);
        Assert.Equal(TrackerKind.Vision, options.EffectiveTracker);
        Assert.Equal((800, 600), (options.Width, options.Height));
        Assert.True(options.Headless);
        Assert.Equal(90, options.EffectiveFrames);
        Assert.Equal("run.txt", options.ScriptPath);
        Assert.Equal("/tmp/g", options.GalleryFolder);
    }

    /// <summary>
    /// A value that is neither "virtual" nor a webcam, such as clip.mp4, is taken as a video file.
    /// No case passes a tracker, so the expected one is the default.
    /// </summary>
    [Theory]
    [InlineData("virtual", CameraKind.Virtual, TrackerKind.Vision)]
    [InlineData("webcam", CameraKind.Webcam, TrackerKind.Vision)]
    [InlineData("clip.mp4", CameraKind.VideoFile, TrackerKind.Vision)]
    public void Every_camera_gets_the_vision_tracker_unless_truth_is_asked_for(string camera, CameraKind kind, TrackerKind tracker)
    {
        var options = Parse("--camera", camera);
        Assert.Equal(kind, options.Camera);
        Assert.Equal(tracker, options.EffectiveTracker);
    }

    [Fact]
    public void A_headless_run_stops_after_300_frames_unless_told_otherwise_and_always_runs_in_lockstep()
    {
        Assert.True(Parse("--headless").EffectiveLockstep);
        Assert.True(Parse("--lockstep").EffectiveLockstep);
        Assert.False(Parse().EffectiveLockstep);
        // Without --frames a headless run gets the limit of 300, while a windowed run gets
        // int.MaxValue, which in practice means no limit.
        Assert.Equal(300, Parse("--headless").EffectiveFrames);
        Assert.Equal(int.MaxValue, Parse().EffectiveFrames);
    }

    /// <summary>
    /// The cases cover sizes with a missing height or an out-of-range width, bad frame counts,
    /// unknown names, a third bare argument and options that lack their value. Others are well
    /// formed but do not fit together: ground truth with a webcam, and a calibration file while the
    /// camera is left at its virtual default.
    /// </summary>
    [Theory]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "99999x10")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--tracker", "magic")]
    [InlineData("--camera", "webcam:x")]
    [InlineData("--bogus")]
    [InlineData("a", "b", "c")]
    [InlineData("--camera", "webcam", "--tracker", "truth")]
    [InlineData("--script")]
    [InlineData("--calibration", "cam.json")]
    [InlineData("--camera", "webcam", "--calibration")]
    public void Nonsense_is_refused_with_a_reason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
