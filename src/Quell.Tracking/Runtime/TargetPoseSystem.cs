using Quell.Engine;

namespace Quell.Tracking.Runtime;

/// <summary>The poses phase, after the after-update step: tracked targets are placed relative to the AR camera as it is now.</summary>
internal sealed class TargetPoseSystem : IFrameSystem
{
    private readonly TrackingSession session;

    public TargetPoseSystem(TrackingSession session) => this.session = session;

    public FramePhase Phase => FramePhase.Poses;

    public void Run(Scene scene) => session.ApplyPoses();
}
