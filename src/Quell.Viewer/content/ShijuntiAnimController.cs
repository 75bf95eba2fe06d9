using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Tweens;

namespace Vantor.Quell;

/// <summary>
/// A row of view buttons: each moves its object to a world height and brings the focus camera to a distance,
/// both as one-second tweens (view 0: height 0, distance 1; view 1: -0.17, 0.45; view 2: 0.22, 0.45; any other
/// button keeps the height and takes distance 1). View 0 is taken when the component starts.
/// </summary>
public class ShijuntiAnimController : Component, IVantorBehaviour
{
    [NonSerialized] public Button[] btnArray = [];
    [NonSerialized] public TBDragOrbit? orbitCamera;
    public float endValue = 0f;

    protected override void OnStarted()
    {
        btnArray = ContentButtons.ListOf(this);
        orbitCamera = Scene.Find("FocusCamera")?.GetComponent<TBDragOrbit>();
        if (btnArray.Length > 0) ContentButtons.MarkFirstSelected(btnArray[0], ContentButtons.White);
        BtnClicked(0);
    }

    public void Enable(bool flag)
    {
        foreach (var button in btnArray) ContentButtons.Show(button, true);
    }

    public void Init() => BindBtnListner();

    private void BindBtnListner()
    {
        for (int i = 0; i < btnArray.Length; i++)
        {
            int index = i;
            btnArray[i].OnClick.AddListener(() => BtnClicked(index));
        }
    }

    public void BtnClicked(int buttonIndex)
    {
        DisactiveButton();
        SetAnimation(buttonIndex);
        if ((uint)buttonIndex < (uint)btnArray.Length) SetButtonState(btnArray[buttonIndex]);
    }

    public void SetButtonState(Button btn) => ContentButtons.Look(btn, false);

    public void DisactiveButton()
    {
        foreach (var button in btnArray) ContentButtons.Look(button, true);
    }

    private void SetAnimation(int index)
    {
        float distance = 1.0f;
        switch (index)
        {
            case 0:
                endValue = 0.0f;
                break;
            case 1:
                endValue = -0.17f;
                distance = 0.45f;
                break;
            case 2:
                endValue = 0.22f;
                distance = 0.45f;
                break;
        }
        Tweening.MoveY(Transform, endValue, 1f, snapping: false).SetEase(Ease.Linear);
        var orbit = orbitCamera;
        if (orbit.IsAlive()) Tweening.To(() => orbit.IdealDistance, value => orbit.IdealDistance = value, distance, 1f, orbit);
    }
}
