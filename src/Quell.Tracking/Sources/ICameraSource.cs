using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>
/// Something that delivers camera pictures with their time and intrinsics: the virtual desk camera, a video
/// file or a webcam. <see cref="ReadFrame"/> is called from the tracker's thread; it may block until the next
/// picture is due. The caller owns every frame it gets.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short human-readable name for logs ("virtual desk camera", "webcam 0", a file name).</summary>
    string Description { get; }

    SourceState State { get; }

    /// <summary>Why the source failed, was lost or ended; empty while it runs.</summary>
    string Problem { get; }

    /// <summary>The intrinsics of the pictures this source delivers (valid once opened).</summary>
    Intrinsics Intrinsics { get; }

    /// <summary>Opens the device or file. False (with <see cref="Problem"/> set) when there is none.</summary>
    bool Open();

    /// <summary>The next picture, or null when the source has ended or was lost (see <see cref="State"/>).</summary>
    CameraFrame? ReadFrame();

    FocusMode FocusMode { get; }

    /// <summary>Asks for a focus mode; false when the device refuses it (the mode then stays as it was).</summary>
    bool SetFocusMode(FocusMode mode);

    /// <summary>
    /// True when <see cref="FocusMode"/> and <see cref="SetFocusMode"/> may be used while another thread is in
    /// <see cref="ReadFrame"/>, so that a focus request need not wait for the picture being read (a device
    /// driver is not safe so; a source that only keeps the mode in a field is).
    /// </summary>
    bool FocusModeIsThreadSafe => false;

    void Close();
}
