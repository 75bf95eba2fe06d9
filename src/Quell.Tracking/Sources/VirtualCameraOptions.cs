namespace Quell.Tracking.Sources;

/// <summary>How the virtual camera pictures the desk.</summary>
public sealed record VirtualCameraOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public double HorizontalFieldOfView { get; init; } = 60;
    public double FramesPerSecond { get; init; } = 30;

    /// <summary>Standard deviation of the sensor noise, in grey levels (0 for none).</summary>
    public float NoiseSigma { get; init; } = 2f;

    /// <summary>The part of a frame interval the shutter stays open; motion during it blurs the picture (0 for none).</summary>
    public float ExposureFraction { get; init; } = 0.5f;

    /// <summary>Seed of everything random in the pictures: the same seed and path give the same pictures.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Deliver frames at the frame rate of the wall clock (for the window) instead of as fast as asked (tests).</summary>
    public bool PaceInRealTime { get; init; }

    /// <summary>The light at a time in seconds; null keeps it unchanged.</summary>
    public Func<double, Lighting>? LightingAt { get; init; }

    /// <summary>The occluders in view at a time in seconds; null for none.</summary>
    public Func<double, IReadOnlyList<Occluder>>? OccludersAt { get; init; }

    /// <summary>Standard deviation (pixels) of the Gaussian blur of a lens out of focus (0 for a sharp picture).</summary>
    public float DefocusSigma { get; init; }

    /// <summary>Lay papers, print and objects about the desk (a cluttered desk full of features) instead of plain wood.</summary>
    public bool DeskClutter { get; init; }

    /// <summary>The focus modes the virtual device accepts.</summary>
    public IReadOnlySet<FocusMode> SupportedFocusModes { get; init; } = new HashSet<FocusMode>(Enum.GetValues<FocusMode>());
}
