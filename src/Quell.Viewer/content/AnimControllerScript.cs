using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>A toggle button for the animator bool "fenli" of its own object; the sprite is set through the button's <see cref="ButtonUtil"/>.</summary>
public class AnimControllerScript : Component, IVantorBehaviour
{
    [NonSerialized] public bool isActive = true;
    [NonSerialized] public Button? animBtn;
    [NonSerialized] public Animator? animationInfo;

    protected override void OnStarted()
    {
        animationInfo = GetComponent<Animator>();
        animBtn = ContentButtons.FirstOf(this);
    }

    public void Enable(bool flag) => ContentButtons.Show(animBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => animBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        bool was = isActive;
        isActive = !was;
        var util = animBtn.IsAlive() ? animBtn.GetComponent<ButtonUtil>() : null;
        util?.ExchangeSprite(was ? util.revisionSprite : util.initialSprite);
        if (animationInfo.IsAlive()) animationInfo.SetBool("fenli", !was);
    }
}
