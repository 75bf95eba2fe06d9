using System.Globalization;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Tweens;

namespace Vantor.Quell;

/// <summary>
/// A sliding switch: the knob slides to the other side of its local X axis in 0.2 s, the side it moves to
/// (positive is on) sets the state, the track turns blue when on and grey otherwise, and the optional model is
/// shown only while on. Content binds <see cref="OnSwitchButtonClicked"/> and <see cref="resetSwitchBtn"/> to
/// its own controls.
/// </summary>
public class SwitchHandler : Component
{
    private static readonly Color OnColor = new Color32(3, 152, 255, 255).ToColor();
    private static readonly Color OffColor = new Color32(235, 235, 235, 255).ToColor();

    public int switchState = 0;
    public SceneObject? switchBtn;
    public RawImage? background;
    public SceneObject? singleModel;

    protected override void OnStarted()
    {
        if (switchBtn.IsAlive()) EngineLog.Info("btn state" + switchBtn.Transform.LocalPosition.X.ToString(CultureInfo.InvariantCulture));
    }

    [ContentOperation]
    public void OnSwitchButtonClicked()
    {
        Slide();
        EngineLog.Info("btn state" + switchState.ToString(CultureInfo.InvariantCulture));
        if (background.IsAlive()) background.Color = switchState == 1 ? OnColor : OffColor;
        ShowModel();
    }

    [ContentOperation]
    public void resetSwitchBtn()
    {
        if (switchState != 1) return;
        Slide();
        if (background.IsAlive()) background.Color = OffColor;
        ShowModel();
    }

    /// <summary>Slides the knob to the other side from where it is now and takes the side it moves to as the state.</summary>
    private void Slide()
    {
        if (!switchBtn.IsAlive()) return;
        float x = switchBtn.Transform.LocalPosition.X;
        Tweening.LocalMoveX(switchBtn.Transform, -x, 0.2f, snapping: false);
        switchState = Math.Sign(-x);
    }

    private void ShowModel()
    {
        if (singleModel.IsAlive()) singleModel.SetActive(switchState == 1);
    }
}
