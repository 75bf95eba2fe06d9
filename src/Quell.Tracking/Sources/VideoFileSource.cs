/*
 * Plays a video file as a camera through OpenCV's FFmpeg reader. Open must succeed before
 * ReadFrame gives pictures: it checks the file, settles the intrinsics and resets the counters
 * that ReadFrame then advances. Each read decodes one picture, rewinds at the end if looping,
 * brings it to 8-bit BGR, stamps it with a time that keeps growing across loops, optionally waits
 * until it is due, and undistorts it when a calibration is in use. State decides whether reading
 * goes on, and Open can be called again after a failure or loss.
 */
using System.Diagnostics;
using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>
/// Frames from a video file (anything the FFmpeg reader takes). Intrinsics are not stored in video files, so
/// they come from a field of view given by the caller. A looping video whose file stops reading (cut short,
/// emptied or removed under it) is <see cref="SourceState.Lost"/>, like an unplugged webcam.
/// </summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly string path;
    private readonly VideoEnd end;
    private readonly double horizontalFieldOfView;
    private readonly bool paceInRealTime;
    private readonly Stopwatch clock = new();
    private VideoCapture? capture;
    private double framesPerSecond = 30;
    /// <summary>
    /// Seconds added to the reader's own position, which starts over at each rewind; this keeps
    /// timestamps growing from one pass to the next.
    /// </summary>
    private double loopOffset;
    private double lastTimestamp;
    /// <summary>
    /// Number of the next frame, counted from the last Open and not reset by a loop. Zero also
    /// means that nothing has been delivered yet, which ReadFrame relies on.
    /// </summary>
    private long index;

    private readonly Calibration.CameraCalibration? givenCalibration;
    private Calibration.Undistorter? undistorter;

    /// <summary>
    /// A video file; its camera's calibration is <paramref name="calibration"/> when given, else the file
    /// "&lt;video&gt;.calibration.json" beside it when there is one, else an ideal lens with a 60° horizontal view.
    /// </summary>
    public VideoFileSource(string path, VideoEnd end = VideoEnd.Loop, double horizontalFieldOfView = Calibration.CameraCalibration.AssumedHorizontalFieldOfView, bool paceInRealTime = false, Calibration.CameraCalibration? calibration = null)
    {
        givenCalibration = calibration;
        this.path = path;
        this.end = end;
        this.horizontalFieldOfView = horizontalFieldOfView;
        this.paceInRealTime = paceInRealTime;
    }

    public string Description => $"video \"{Path.GetFileName(path)}\"";

    public SourceState State { get; private set; } = SourceState.Closed;

    public string Problem { get; private set; } = "";

    public Intrinsics Intrinsics { get; private set; }

    public FocusMode FocusMode => FocusMode.Normal;

    /// <summary>A recorded video has the focus it was shot with: only <see cref="FocusMode.Normal"/> is accepted.</summary>
    public bool SetFocusMode(FocusMode mode) => mode == FocusMode.Normal;

    public bool FocusModeIsThreadSafe => true;

    public bool Open()
    {
        // Releases the capture of an earlier run, so reopening a lost or ended video does not
        // leave it behind.
        Close();
        if (!File.Exists(path))
        {
            State = SourceState.Failed;
            Problem = $"video file \"{path}\" does not exist";
            return false;
        }
        capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            capture = null;
            State = SourceState.Failed;
            Problem = $"video file \"{path}\" cannot be opened as a video";
            return false;
        }
        int width = capture.FrameWidth, height = capture.FrameHeight;
        if (width <= 0 || height <= 0)
        {
            Close();
            State = SourceState.Failed;
            Problem = $"video file \"{path}\" has no picture size";
            return false;
        }
        double fps = capture.Fps;
        // The rate is a divisor in ReadFrame's time steps, so a zero, negative, NaN or infinite
        // value is replaced by 30.
        framesPerSecond = double.IsFinite(fps) && fps > 0 ? fps : 30;
        // The calibration is looked up afresh on each open, so the undistorter of the previous run
        // is dropped first.
        undistorter?.Dispose();
        undistorter = null;
        var calibration = givenCalibration ?? FindCalibration();
        if (calibration is not null)
        {
            undistorter = new Calibration.Undistorter(calibration);
            Intrinsics = undistorter.IntrinsicsFor(width, height);
        }
        else
        {
            Intrinsics = Intrinsics.FromHorizontalFieldOfView(width, height, horizontalFieldOfView);
        }
        State = SourceState.Running;
        Problem = "";
        index = 0;
        loopOffset = 0;
        lastTimestamp = 0;
        clock.Restart();
        return true;
    }

    public CameraFrame? ReadFrame()
    {
        if (State != SourceState.Running || capture is null) return null;
        var picture = new Mat();
        if (!capture.Read(picture) || picture.Empty())
        {
            bool looped = false;
            // A file that has not given a single frame since Open is not rewound.
            if (end == VideoEnd.Loop && index > 0)
            {
                // The new pass starts one frame after the last picture: at 25 fps with a last
                // timestamp of 9.96, the offset becomes 10.00.
                loopOffset = lastTimestamp + 1.0 / framesPerSecond;
                looped = capture.Set(VideoCaptureProperties.PosFrames, 0) && capture.Read(picture) && !picture.Empty();
            }
            if (!looped)
            {
                picture.Dispose();
                // A looping video never ends by itself: one that cannot start again was cut short, emptied or removed.
                State = end == VideoEnd.Loop ? SourceState.Lost : SourceState.Ended;
                Problem = end == VideoEnd.Loop
                    ? $"video \"{Path.GetFileName(path)}\" cannot be read any more (the file was cut short, emptied or removed)"
                    : $"video \"{Path.GetFileName(path)}\" ended";
                return null;
            }
        }
        if (picture.Type() != MatType.CV_8UC3)
        {
            var converted = new Mat();
            if (picture.Channels() == 1) Cv2.CvtColor(picture, converted, ColorConversionCodes.GRAY2BGR);
            else if (picture.Channels() == 4) Cv2.CvtColor(picture, converted, ColorConversionCodes.BGRA2BGR);
            else picture.ConvertTo(converted, MatType.CV_8UC3);
            picture.Dispose();
            picture = converted;
        }
        double timestamp = loopOffset + capture.PosMsec / 1000.0;
        // Forces time forward when the reader's position stands still or jumps back: at 25 fps, a
        // second frame also at 2.00 becomes 2.04. The first frame is exempt, so it may be stamped
        // 0.
        if (timestamp <= lastTimestamp && index > 0) timestamp = lastTimestamp + 1.0 / framesPerSecond;
        lastTimestamp = timestamp;
        if (paceInRealTime)
        {
            double wait = timestamp - clock.Elapsed.TotalSeconds;
            // The clock runs from Open, as the timestamps do. A late frame is returned without
            // waiting, none is skipped, and one call sleeps for at most a second.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 1)));
        }
        undistorter?.Apply(picture);
        // The frame takes over the picture, so it is not disposed here.
        return new CameraFrame(picture, timestamp, index++, Intrinsics);
    }

    public void Close()
    {
        capture?.Release();
        capture?.Dispose();
        capture = null;
        // Only a running source becomes Closed; Failed, Lost and Ended survive together with their
        // Problem text.
        if (State == SourceState.Running) State = SourceState.Closed;
    }

    private Calibration.CameraCalibration? FindCalibration()
    {
        string file = path + ".calibration.json";
        if (File.Exists(file))
        {
            var found = Calibration.CameraCalibration.TryLoad(file, out var error);
            if (found is not null)
            {
                Quell.Engine.EngineLog.Info($"camera: {Description} calibrated by \"{file}\": {found.Describe()}");
                return found;
            }
            // A calibration file that does not load is logged, then treated like a missing one:
            // the caller falls back to the field of view.
            Quell.Engine.EngineLog.Error($"camera: {error}");
        }
        Quell.Engine.EngineLog.Info($"camera: no calibration for {Description} (give one with --calibration, or put it at \"{file}\"); assuming a {horizontalFieldOfView:F0}° horizontal view and no lens distortion");
        return null;
    }

    public void Dispose()
    {
        Close();
        undistorter?.Dispose();
        undistorter = null;
    }
}
