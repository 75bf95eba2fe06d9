using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Buttons paired by position with models: choosing another button shows only its model, gives it alone the
/// selected look and sets the background panel's height (142 for the first button, 180 for the others). The
/// chosen button ignores clicks.
/// </summary>
public class virusControl : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    public Button[] buttonArray = [];
    public Image? background;
    public int activeIndex = 0;

    public void Enable(bool flag) => ContentButtons.Show(background, flag);

    public void Init() => bindBtnListner();

    private void bindBtnListner()
    {
        foreach (var button in buttonArray)
        {
            LogUtil.Log("点击按钮： " + button.Name);
            var modelBtn = button;
            button.OnClick.AddListener(() => BtnClicked(modelBtn));
        }
    }

    public void BtnClicked(Button modelBtn)
    {
        int i = Array.IndexOf(buttonArray, modelBtn);
        if (i == activeIndex) return;
        activeIndex = i;
        DisactiveModel();
        DisactiveButton();
        if ((uint)i < (uint)modelArray.Length) ContentButtons.Show(modelArray[i], true);
        ContentButtons.Look(modelBtn, false);
        LogUtil.Log("clicked:" + i);
        background?.RectTransform?.SetSizeWithCurrentAnchors(RectAxis.Vertical, i == 0 ? 142 : 180);
    }

    public void DisactiveModel()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }

    public void DisactiveButton()
    {
        foreach (var button in buttonArray) ContentButtons.Look(button, true);
    }
}
