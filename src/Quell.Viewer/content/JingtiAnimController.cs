/*
 * Swaps a still model for an animated one and back on each click of one button. OnStarted finds
 * the button and the animator, and has to run before Enable and Init, which use the button it
 * stores. Init attaches BtnClicked, which flips isActive and shows the matching element of
 * modelArray.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// One button that switches between a still model (element 0) and an animated one (element 1, with the
/// animator); choosing the animated model plays <see cref="animName"/> from its start.
/// </summary>
public class JingtiAnimController : Component, IVantorBehaviour
{
    public string animName = "";
    public SceneObject[] modelArray = [];
    [NonSerialized] public bool isActive = true;
    [NonSerialized] public Button? animBtn;
    [NonSerialized] public Animator? animationInfo;

    protected override void OnStarted()
    {
        animBtn = ContentButtons.FirstOf(this);
        animationInfo = modelArray.Length > 1 && modelArray[1].IsAlive() ? modelArray[1].GetComponent<Animator>() : null;
    }

    public void Enable(bool flag) => ContentButtons.Show(animBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => animBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        // True stands for the still model. It starts true, so the first click makes it false and
        // brings in element 1, and the second returns to element 0.
        isActive = !isActive;
        DisactiveOthers();
        if (isActive)
        {
            ContentButtons.Look(animBtn, true);
            if (modelArray.Length > 0) ContentButtons.Show(modelArray[0], true);
            return;
        }
        ContentButtons.Look(animBtn, false);
        if (modelArray.Length > 1) ContentButtons.Show(modelArray[1], true);
        if (!animationInfo.IsAlive()) return;
        // Only the false branch gets here, so "play" is set to false; the animation is started by
        // the Play call, whose time 0 restarts the state even if it was already running.
        animationInfo.SetBool("play", isActive);
        animationInfo.Play(animName, 0, 0f);
    }

    public void DisactiveOthers()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }

    public void SetButtonState(Sprite? spite, Color color, string text)
    {
        var util = animBtn.IsAlive() ? animBtn.GetComponent<ButtonUtil>() : null;
        if (util is null) return;
        util.ExchangeSprite(spite);
        util.ExchangeTextColor(color);
        util.ExchangeText(text);
    }
}
