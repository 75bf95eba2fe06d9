using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Buttons paired by position with models and labels: choosing another button shows only its model, hides
/// every label and selects only that button; <see cref="setTextEnable"/> (bound by content) shows or hides the
/// chosen model's label.
/// </summary>
public class neifenmiControl : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    public Button[] buttonArray = [];
    public SceneObject[] textArray = [];
    public Image? background;
    public int activeIndex = 0;
    public bool textShow = false;

    public void Enable(bool flag) => ContentButtons.Show(background, flag);

    public void Init() => bindBtnListner();

    private void bindBtnListner()
    {
        foreach (var button in buttonArray)
        {
            var modelBtn = button;
            button.OnClick.AddListener(() => clickEvent(modelBtn));
        }
    }

    private void clickEvent(Button modelBtn)
    {
        int i = Array.IndexOf(buttonArray, modelBtn);
        if (i == activeIndex) return;
        activeIndex = i;
        textShow = false;
        DisactiveModel();
        DisactiveText();
        DisactiveButton();
        if ((uint)i < (uint)modelArray.Length) ContentButtons.Show(modelArray[i], true);
        if ((uint)i < (uint)buttonArray.Length) ContentButtons.Look(buttonArray[i], false);
    }

    public void DisactiveModel()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }

    public void DisactiveText()
    {
        foreach (var text in textArray) ContentButtons.Show(text, false);
    }

    public void DisactiveButton()
    {
        foreach (var button in buttonArray) ContentButtons.Look(button, true);
    }

    [ContentOperation]
    public void setTextEnable()
    {
        textShow = !textShow;
        if ((uint)activeIndex < (uint)textArray.Length) ContentButtons.Show(textArray[activeIndex], textShow);
    }
}
