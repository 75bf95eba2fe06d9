using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A toggle button between two models whose look is set through its <see cref="ButtonUtil"/>: the revision
/// sprite with a white label reading <see cref="activeText"/>, or the initial sprite with a black label reading
/// the text the button had at start.
/// </summary>
public class SingleBtnModelController : Component, IVantorBehaviour
{
    [NonSerialized] public bool isActive = true;
    public SceneObject[] modelArray = [];
    public string activeText = "";
    [NonSerialized] public Button? animBtn;
    [NonSerialized] public string initialText = "";

    protected override void OnStarted()
    {
        animBtn = ContentButtons.FirstOf(this);
        initialText = ContentButtons.LabelOf(animBtn)?.Content ?? "";
    }

    public void Enable(bool flag) => ContentButtons.Show(animBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => animBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        bool was = isActive;
        isActive = !was;
        var util = animBtn.IsAlive() ? animBtn.GetComponent<ButtonUtil>() : null;
        if (was) SetButtonState(util?.revisionSprite, ContentButtons.White, activeText);
        else SetButtonState(util?.initialSprite, ContentButtons.Black, initialText);
        SetModelState(isActive);
    }

    public void SetButtonState(Sprite? spite, Color color, string text)
    {
        var util = animBtn.IsAlive() ? animBtn.GetComponent<ButtonUtil>() : null;
        if (util is null) return;
        util.ExchangeSprite(spite);
        util.ExchangeTextColor(color);
        util.ExchangeText(text);
    }

    public void SetModelState(bool isActive)
    {
        if (modelArray.Length == 0) return;
        ContentButtons.Show(modelArray[0], isActive);
        if (modelArray.Length > 1) ContentButtons.Show(modelArray[1], !isActive);
    }
}
