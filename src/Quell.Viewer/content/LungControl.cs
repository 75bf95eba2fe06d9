/*
 * Switches a model set between two views, each with its own button look and background height.
 * Init binds one handler per button, and activeIndex records the current view so that a handler
 * can ignore a repeated click. isShow follows model 1 alone: both handlers set it, and
 * setSwitchModelEnable flips it without changing the view.
 */
using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Two views of three models: button 0 shows models 0 and 1 (background height 180), button 1 shows model 2
/// (height 142); <see cref="setSwitchModelEnable"/> (bound by content) switches model 1 on and off by itself.
/// </summary>
public class LungControl : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    public Button[] buttonArray = [];
    public Image? background;
    public int activeIndex = 0;
    public bool isShow = true;

    public void Enable(bool flag) => ContentButtons.Show(background, flag);

    public void Init() => bindBtnListner();

    private void bindBtnListner()
    {
        if (buttonArray.Length > 0) buttonArray[0].OnClick.AddListener(lungClickEvent);
        if (buttonArray.Length > 1) buttonArray[1].OnClick.AddListener(alveoliClickEvent);
    }

    private void lungClickEvent()
    {
        if (activeIndex == 0) return;
        activeIndex = 0;
        // Kept in step with model 1 being shown below, so the next setSwitchModelEnable call hides
        // it instead of showing it again.
        isShow = true;
        Show(0, true);
        Show(1, true);
        Show(2, false);
        // Passing false gives the selected look and true the normal one, so the chosen button gets
        // false.
        Look(0, false);
        Look(1, true);
        background?.RectTransform?.SetSizeWithCurrentAnchors(RectAxis.Vertical, 180);
    }

    private void alveoliClickEvent()
    {
        if (activeIndex == 1) return;
        activeIndex = 1;
        isShow = false;
        Show(0, false);
        Show(1, false);
        Show(2, true);
        Look(0, true);
        Look(1, false);
        background?.RectTransform?.SetSizeWithCurrentAnchors(RectAxis.Vertical, 142);
    }

    [ContentOperation]
    public void setSwitchModelEnable()
    {
        isShow = !isShow;
        LogUtil.Log("isShow:" + (isShow ? "True" : "False"));
        Show(1, isShow);
    }

    private void Show(int index, bool shown)
    {
        // The unsigned cast checks both bounds at once: -1 becomes 4294967295 and fails, as does
        // index 2 in an array of two models.
        if ((uint)index < (uint)modelArray.Length) ContentButtons.Show(modelArray[index], shown);
    }

    private void Look(int index, bool isReset)
    {
        if ((uint)index < (uint)buttonArray.Length) ContentButtons.Look(buttonArray[index], isReset);
    }
}
