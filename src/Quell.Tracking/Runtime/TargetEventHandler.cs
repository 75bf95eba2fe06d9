using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Physics;

namespace Quell.Tracking.Runtime;

/// <summary>
/// The base found/lost handler of an image target. Its overridable steps, in this order:
/// <list type="number">
/// <item><see cref="OnStarted"/> — start-up: takes the <see cref="ImageTarget"/> of its object into
/// <see cref="imageTarget"/> and registers for its status and status-information changes.</item>
/// <item><see cref="OnDestroyed"/> — tear-down: unregisters again.</item>
/// <item><see cref="OnTargetStatusChanged"/> — a status change: into detected, tracked or extended-tracked
/// runs <see cref="OnTrackingFound"/>; into no pose or limited runs <see cref="OnTrackingLost"/>.</item>
/// <item><see cref="OnTargetStatusInfoChanged"/> — a change of the status's reason; nothing by default.</item>
/// <item><see cref="OnTrackingFound"/> — shows the target's content: enables every renderer, collider and canvas under it.</item>
/// <item><see cref="OnTrackingLost"/> — hides it again.</item>
/// </list>
/// Status changes arrive on the main thread, during the tracking phase of the frame.
/// </summary>
public class TargetEventHandler : Component
{
    /// <summary>The target's tracking component on the same object, set at start-up.</summary>
    protected ImageTarget? imageTarget;

    protected override void OnStarted()
    {
        imageTarget = GetComponent<ImageTarget>();
        if (imageTarget is null) return;
        imageTarget.RegisterStatusHandler(OnTargetStatusChanged);
        imageTarget.RegisterStatusInfoHandler(OnTargetStatusInfoChanged);
    }

    protected override void OnDestroyed()
    {
        if (!imageTarget.IsAlive()) return;
        imageTarget.UnregisterStatusHandler(OnTargetStatusChanged);
        imageTarget.UnregisterStatusInfoHandler(OnTargetStatusInfoChanged);
    }

    protected virtual void OnTargetStatusChanged(TargetStatusChange change)
    {
        if (change.Current is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) OnTrackingFound();
        else if (change.Previous is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) OnTrackingLost();
    }

    protected virtual void OnTargetStatusInfoChanged(TargetStatusInfoChange change) { }

    protected virtual void OnTrackingFound() => ShowContent(true);

    protected virtual void OnTrackingLost() => ShowContent(false);

    private void ShowContent(bool visible)
    {
        // The target's own geometry stays hidden when a geometry hider says so.
        bool keepOwnHidden = GetComponent<TargetGeometryHider>() is not null;
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!(keepOwnHidden && renderer.SceneObject == SceneObject)) renderer.Enabled = visible;
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
            if (!(keepOwnHidden && collider.SceneObject == SceneObject)) collider.Enabled = visible;
        foreach (var canvas in GetComponentsInChildren<Canvas>(includeInactive: true)) canvas.Enabled = visible;
    }
}
