using Quell.Engine;

namespace Vantor.Quell;

/// <summary>A debugging picker like <see cref="SelectModelComponent"/> that writes through <see cref="LogUtil"/>.</summary>
public class SelectModelScript : Component
{
    protected override void OnStarted()
    {
    }

    protected override void OnUpdate()
    {
        if (PointerProbe.TryHit(Scene, out bool hit)) LogUtil.Log("是否选中模型：" + (hit ? "true" : "false"));
    }

    public void SelectedCallback()
    {
    }
}
