using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// One button that plays the animator state <see cref="animName"/> from its start. The button's look follows
/// the animator every frame (selected while the state plays its first time through, normal once it has passed
/// one full play), and the look gates the clicks: a button that looks selected ignores them.
/// </summary>
public class SPAnimController : Component, IVantorBehaviour
{
    public string animName = "";
    [NonSerialized] public Button? animBtn;
    [NonSerialized] public Animator? animationInfo;

    protected override void OnStarted()
    {
        animationInfo = GetComponent<Animator>();
        animBtn = ContentButtons.FirstOf(this);
    }

    protected override void OnUpdate()
    {
        if (!animationInfo.IsAlive()) return;
        var state = animationInfo.GetCurrentStateInfo(0);
        if (!state.IsName(animName)) return;
        if (state.NormalizedTime > 1f) DisactiveButton();
        else SetButtonState();
    }

    public void Enable(bool flag) => ContentButtons.Show(animBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => animBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        if (ContentButtons.ShowsSelected(animBtn)) return;
        if (!animationInfo.IsAlive()) return;
        animationInfo.SetBool("play", false);
        animationInfo.Play(animName, 0, 0f);
    }

    public void SetButtonState() => ContentButtons.Look(animBtn, false);

    public void DisactiveButton() => ContentButtons.Look(animBtn, true);
}
