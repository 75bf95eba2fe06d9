/*
 * Shows one model at a time, chosen by the button at the same position in buttonArray. Init binds
 * each button to BtnClicked, which clears all models and button looks before applying the new
 * choice, so no record of the previous one is needed. Enable works on the buttons that
 * ContentButtons.ListOf returns, while binding and look changes use buttonArray.
 */
using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>Buttons paired by position with models; every click, also on the chosen button, shows only its model and selects only it.</summary>
public class SwitchMultipleBtnScript : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    public Button[] buttonArray = [];

    public void Enable(bool flag)
    {
        foreach (var button in ContentButtons.ListOf(this)) ContentButtons.Show(button, flag);
    }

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
        DisactiveModel();
        DisactiveButton();
        // A button outside buttonArray gives -1, which the unsigned comparison rejects, as it does
        // a position beyond the last model; then no model is shown.
        int i = Array.IndexOf(buttonArray, modelBtn);
        if ((uint)i < (uint)modelArray.Length) ContentButtons.Show(modelArray[i], true);
        ContentButtons.Look(modelBtn, false);
        LogUtil.Log("clicked:" + i);
    }

    public void DisactiveModel()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }

    public void DisactiveButton()
    {
        foreach (var button in buttonArray) ContentButtons.Look(button, true);
    }

    private string getModelName(string btnName) => btnName.Replace("Btn", "Model");

    public void DisactiveOthers(string modelName)
    {
    }

    private SceneObject? GetCurrentState() => null;
}
