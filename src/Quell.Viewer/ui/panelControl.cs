using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>An interaction component that only makes its panel's text button visible when its model enters focus.</summary>
public class panelControl : Component, IVantorBehaviour
{
    [NonSerialized] private Button? textButton;

    protected override void OnStarted() => textButton = GetComponentInChildren<Button>(includeInactive: true);

    public void Enable(bool flag)
    {
        EngineLog.Info("进入Enable方法");
        ContentButtons.Show(textButton, true);
    }

    public void Init()
    {
    }
}
