using System.Diagnostics;
using OpenCvSharp;
using Quell.Tracking.Calibration;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>
/// Frames from a webcam through the system's capture API. When there is no camera, <see cref="Open"/> says so
/// in <see cref="Problem"/>; when the camera goes away mid-run, reads return null and the state becomes
/// <see cref="SourceState.Lost"/>. The camera's intrinsics and lens distortion come from its calibration file
/// (given, or found in the cameras folder under the device's name); without one it assumes an ideal lens with a
/// 60° horizontal view, and says so in the log.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    private const int FailedReadsBeforeLost = 10;
    private readonly int deviceIndex;
    private readonly int requestedWidth;
    private readonly int requestedHeight;
    private readonly double horizontalFieldOfView;
    private readonly Stopwatch clock = new();
    private readonly CameraCalibration? givenCalibration;
    // Opens the device's capture, or null for the system's device (tests stand a capture of a file in for it).
    private readonly Func<VideoCapture>? openCapture;
    private VideoCapture? capture;
    private Undistorter? undistorter;
    private long index;

    public WebcamSource(int deviceIndex = 0, int width = 640, int height = 480, double horizontalFieldOfView = CameraCalibration.AssumedHorizontalFieldOfView, CameraCalibration? calibration = null)
    {
        this.deviceIndex = deviceIndex;
        requestedWidth = width;
        requestedHeight = height;
        this.horizontalFieldOfView = horizontalFieldOfView;
        givenCalibration = calibration;
    }

    /// <summary>A "webcam" whose capture <paramref name="openCapture"/> opens each time (tests: a capture of a video file, emptied to unplug it).</summary>
    internal WebcamSource(int deviceIndex, Func<VideoCapture> openCapture, CameraCalibration? calibration = null)
        : this(deviceIndex, calibration: calibration)
    {
        this.openCapture = openCapture;
    }

    /// <summary>The device's name as the system gives it (Linux: /sys/class/video4linux/videoN/name), or "webcam N".</summary>
    public static string DeviceName(int deviceIndex)
    {
        try
        {
            var file = $"/sys/class/video4linux/video{deviceIndex}/name";
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the name the camera is known by its number.
        }
        return $"webcam {deviceIndex}";
    }

    public string Description => $"webcam {deviceIndex}";

    public SourceState State { get; private set; } = SourceState.Closed;

    public string Problem { get; private set; } = "";

    public Intrinsics Intrinsics { get; private set; }

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool Open()
    {
        Close();
        if (openCapture is null && OperatingSystem.IsLinux() && !File.Exists($"/dev/video{deviceIndex}"))
        {
            State = SourceState.Failed;
            Problem = $"no webcam: /dev/video{deviceIndex} does not exist";
            return false;
        }
        capture = openCapture?.Invoke() ?? new VideoCapture(deviceIndex, OperatingSystem.IsLinux() ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY);
        if (!capture.IsOpened())
        {
            Close();
            State = SourceState.Failed;
            Problem = $"no webcam: device {deviceIndex} cannot be opened";
            return false;
        }
        capture.Set(VideoCaptureProperties.FrameWidth, requestedWidth);
        capture.Set(VideoCaptureProperties.FrameHeight, requestedHeight);
        int width = capture.FrameWidth, height = capture.FrameHeight;
        if (width <= 0 || height <= 0)
        {
            Close();
            State = SourceState.Failed;
            Problem = $"no webcam: device {deviceIndex} reports no picture size";
            return false;
        }
        undistorter?.Dispose();
        undistorter = null;
        var calibration = givenCalibration ?? FindCalibration();
        if (calibration is not null)
        {
            undistorter = new Undistorter(calibration);
            Intrinsics = undistorter.IntrinsicsFor(width, height);
        }
        else
        {
            Intrinsics = Intrinsics.FromHorizontalFieldOfView(width, height, horizontalFieldOfView);
        }
        State = SourceState.Running;
        Problem = "";
        index = 0;
        clock.Restart();
        return true;
    }

    public CameraFrame? ReadFrame()
    {
        if (State != SourceState.Running || capture is null) return null;
        for (int attempt = 0; attempt < FailedReadsBeforeLost; attempt++)
        {
            var picture = new Mat();
            if (capture.Read(picture) && !picture.Empty() && picture.Type() == MatType.CV_8UC3)
            {
                if (picture.Width != Intrinsics.Width || picture.Height != Intrinsics.Height)
                    Intrinsics = Intrinsics.Scaled(picture.Width, picture.Height);
                undistorter?.Apply(picture);
                return new CameraFrame(picture, clock.Elapsed.TotalSeconds, index++, Intrinsics);
            }
            picture.Dispose();
        }
        State = SourceState.Lost;
        Problem = $"webcam {deviceIndex} stopped delivering pictures";
        return null;
    }

    private CameraCalibration? FindCalibration()
    {
        string name = DeviceName(deviceIndex);
        string file = CameraCalibration.FileFor(name);
        if (File.Exists(file))
        {
            var found = CameraCalibration.TryLoad(file, out var error);
            if (found is not null)
            {
                Quell.Engine.EngineLog.Info($"camera: webcam {deviceIndex} ({name}) calibrated by \"{file}\": {found.Describe()}");
                return found;
            }
            Quell.Engine.EngineLog.Error($"camera: {error}");
        }
        Quell.Engine.EngineLog.Info($"camera: no calibration for webcam {deviceIndex} ({name}) at \"{file}\" (make one with quell-tools calibrate); assuming a {horizontalFieldOfView:F0}° horizontal view and no lens distortion");
        return null;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        if (capture is null || State != SourceState.Running) return false;
        bool accepted = mode switch
        {
            FocusMode.ContinuousAuto => capture.Set(VideoCaptureProperties.AutoFocus, 1),
            FocusMode.Normal => capture.Set(VideoCaptureProperties.AutoFocus, 0),
            FocusMode.Infinity => capture.Set(VideoCaptureProperties.AutoFocus, 0) && capture.Set(VideoCaptureProperties.Focus, 0),
            _ => false,
        };
        if (accepted) FocusMode = mode;
        return accepted;
    }

    public void Close()
    {
        capture?.Release();
        capture?.Dispose();
        capture = null;
        if (State == SourceState.Running) State = SourceState.Closed;
    }

    public void Dispose()
    {
        Close();
        undistorter?.Dispose();
        undistorter = null;
    }
}
