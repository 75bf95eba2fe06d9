using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Buttons paired with models by name: a button's name with every "Btn" replaced by "Model" names its model,
/// a direct child of the object <see cref="modelGroup"/>. Choosing a button hides the other shown models of
/// <see cref="modelArray"/> and shows its own.
/// </summary>
public class StickRationSwitchScript : Component, IVantorBehaviour
{
    public string[] modelArray = ["stickModel", "ratioModel"];
    public string modelGroup = "";

    public void Enable(bool flag)
    {
        foreach (var button in ContentButtons.ListOf(this)) ContentButtons.Show(button, flag);
    }

    public void Init() => bindBtnListner();

    private void bindBtnListner()
    {
        var buttons = ContentButtons.ListOf(this);
        LogUtil.Log("开始绑定按钮: " + buttons.Length);
        foreach (var button in buttons)
        {
            LogUtil.Log("点击按钮： " + button.Name);
            var b = button;
            button.OnClick.AddListener(() => BtnClicked(b.Name));
        }
    }

    public void BtnClicked(string buttonName)
    {
        LogUtil.Log("clicked: " + buttonName);
        string modelName = getModelName(buttonName);
        LogUtil.Log("clicked: " + buttonName + " " + modelName);
        DisactiveOthers(modelName);
        var group = Scene.Find(modelGroup);
        var model = group?.Transform.Find(modelName);
        if (model is not null) model.SceneObject.SetActive(true);
    }

    public void DisactiveOthers(string modelName)
    {
        foreach (var name in modelArray)
        {
            var model = Scene.Find(name);
            if (model is null || name == modelName) continue;
            LogUtil.Log("disable model: " + model.Name);
            model.SetActive(false);
        }
    }

    private string getModelName(string btnName) => btnName.Replace("Btn", "Model");

    private SceneObject? GetCurrentState() => null;
}
