namespace Quell.Engine;

/// <summary>
/// Hears every change of a transform's world pose, its own or an ancestor's, at the moment it happens (main
/// thread). Caches over many transforms (the physics world) use it to touch only what moved; keep the callback
/// small, it runs inside the pose setters.
/// </summary>
public interface IPoseWatcher
{
    void PoseChanged(Transform transform);
}
