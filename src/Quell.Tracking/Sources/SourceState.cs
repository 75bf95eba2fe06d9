namespace Quell.Tracking.Sources;

/// <summary>Where a camera source stands.</summary>
public enum SourceState
{
    /// <summary>Not opened yet, or closed.</summary>
    Closed,

    /// <summary>Delivering pictures.</summary>
    Running,

    /// <summary>A video came to its end and does not loop.</summary>
    Ended,

    /// <summary>The device went away or stopped answering.</summary>
    Lost,

    /// <summary>Opening failed; <see cref="ICameraSource.Problem"/> says why.</summary>
    Failed,
}
