using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A toggle button (the first button under the component) that switches between two models and, when
/// <see cref="switchAnimation"/> is set, the animator bool "play" of its own object. Models and animator
/// stay as authored until the first click.
/// </summary>
public class SingleBtnController : Component, IVantorBehaviour
{
    public bool isActive = true;
    [NonSerialized] public Animator? animatorInfo;
    [NonSerialized] public Button? switchBtn;
    public bool switchAnimation = false;
    [ConditionalHide("model1", "switchmodel", "true", true)]
    public SceneObject? model1;
    [ConditionalHide("model2", "switchmodel", "true", true)]
    public SceneObject? model2;

    protected override void OnStarted()
    {
        switchBtn = ContentButtons.FirstOf(this);
        if (switchAnimation) animatorInfo = GetComponent<Animator>();
    }

    public void Enable(bool flag) => ContentButtons.Show(switchBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => switchBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        isActive = !isActive;
        ContentButtons.Look(switchBtn, isActive);
        SetModelState(isActive);
        SetAnimationState(isActive);
    }

    public void SetModelState(bool isActive)
    {
        if (!model1.IsAlive() || !model2.IsAlive()) return;
        model1.SetActive(isActive);
        model2.SetActive(!isActive);
    }

    public void SetAnimationState(bool isActive)
    {
        if (animatorInfo.IsAlive()) animatorInfo.SetBool("play", isActive);
    }
}
