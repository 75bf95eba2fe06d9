using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Base of popup windows with an optional confirm and cancel button: either closes the window (its own object
/// is hidden) and then runs the concrete window's <see cref="Confirm"/> or <see cref="Cancel"/>. A window is
/// shown by whoever activates it and can be shown again.
/// </summary>
public abstract class VantorPopupWindow : Component
{
    public Button? confirmBtn;
    public Button? cancelBtn;

    protected override void OnStarted()
    {
        if (confirmBtn.IsAlive()) confirmBtn.OnClick.AddListener(OnConfirm);
        if (cancelBtn.IsAlive()) cancelBtn.OnClick.AddListener(OnCancel);
    }

    public void OnConfirm()
    {
        SceneObject.SetActive(false);
        Confirm();
    }

    public void OnCancel()
    {
        SceneObject.SetActive(false);
        Cancel();
    }

    public abstract void Cancel();

    public abstract void Confirm();
}
