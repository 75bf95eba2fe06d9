using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// One row of buttons, one model per button (paired by index): a click shows only its model and gives only
/// its button the selected look. Before any click the first button shows the selected sprite and label colour.
/// </summary>
public class SwitchBtnController : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    [NonSerialized] public Button[] btnArray = [];

    protected override void OnStarted()
    {
        btnArray = ContentButtons.ListOf(this);
        if (btnArray.Length == 0) return;
        var style = ContentButtons.StyleOf(btnArray[0]);
        if (style is not null) ContentButtons.MarkFirstSelected(btnArray[0], style.revisionTextColor);
    }

    public void Enable(bool flag)
    {
        foreach (var button in btnArray) ContentButtons.Show(button, flag);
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
        if (modelArray.Length == 0) return;
        DisactiveOthers();
        DisactiveButton();
        if (buttonIndex < btnArray.Length) SetButtonState(btnArray[buttonIndex]);
        if (buttonIndex < modelArray.Length) ContentButtons.Show(modelArray[buttonIndex], true);
    }

    public void SetButtonState(Button btn) => ContentButtons.Look(btn, false);

    public void DisactiveButton()
    {
        foreach (var button in btnArray) ContentButtons.Look(button, true);
    }

    public void DisactiveOthers()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }
}
