namespace Quell.Tracking.Sources;

/// <summary>What a video source does when its file comes to an end.</summary>
public enum VideoEnd
{
    /// <summary>Start again from the first frame; timestamps keep growing.</summary>
    Loop,

    /// <summary>Deliver no more frames (<see cref="SourceState.Ended"/>).</summary>
    Stop,
}
