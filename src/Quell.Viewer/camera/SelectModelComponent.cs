using Quell.Engine;

namespace Vantor.Quell;

/// <summary>A debugging picker: while the primary pointer is held it logs, every frame, whether a ray from the main camera hits any collider.</summary>
public class SelectModelComponent : Component
{
    protected override void OnStarted()
    {
    }

    protected override void OnUpdate()
    {
        if (PointerProbe.TryHit(Scene, out bool hit)) EngineLog.Info("是否选中模型：" + (hit ? "true" : "false"));
    }

    public void SelectedCallback()
    {
    }
}
