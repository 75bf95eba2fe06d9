using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Shows the objects of <see cref="disableGroup"/> only while the focus camera's pitch lies strictly between
/// <see cref="minPitch"/> and <see cref="maxPitch"/> (the smoothed pitch, compared as read, so 350 is 350).
/// </summary>
public class SetDisabledState : Component
{
    public List<SceneObject> disableGroup = new();
    public float minPitch = 0f;
    public float maxPitch = 0f;
    [NonSerialized] private TBDragOrbit? orbitCamera;

    protected override void OnStarted() => orbitCamera = Scene.Find("FocusCamera")?.GetComponent<TBDragOrbit>();

    protected override void OnUpdate()
    {
        if (!orbitCamera.IsAlive()) return;
        foreach (var member in disableGroup)
        {
            float pitch = orbitCamera.Pitch;
            if (member.IsAlive()) member.SetActive(minPitch < pitch && pitch < maxPitch);
        }
    }
}
