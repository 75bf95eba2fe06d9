using Quell.Engine;

namespace Quell.Tracking.Runtime;

/// <summary>The tracking phase of the frame: target status changes are raised here, on the main thread.</summary>
internal sealed class TrackingUpdateSystem : IFrameSystem
{
    private readonly TrackingSession session;

    public TrackingUpdateSystem(TrackingSession session) => this.session = session;

    public FramePhase Phase => FramePhase.Tracking;

    public void Run(Scene scene) => session.Update();
}
