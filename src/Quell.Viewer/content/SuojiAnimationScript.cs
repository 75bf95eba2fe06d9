/*
 * Lets a user pick one of several models and, for model 1, start an animation with a separate
 * button. OnStarted collects the buttons, and Enable and Init work on that array, so it must run
 * first. The last button is the play button and is handled apart from the others in every loop.
 * isActive records whether the play button is currently brought in, and DisactiveButton reads it
 * to decide whether to reset that button's look.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A row of model buttons and, last, a play button. A model button stops the animation ("play" false) and
/// shows its model; choosing model 1 brings the play button in and model 0 takes it out. The play button sets
/// "play" true.
/// </summary>
public class SuojiAnimationScript : Component, IVantorBehaviour
{
    public SceneObject[] modelArray = [];
    public bool isActive = false;
    [NonSerialized] public Button[] btnArray = [];
    [NonSerialized] public Animator? animator;

    private Button? PlayButton => btnArray.Length > 0 ? btnArray[^1] : null;

    protected override void OnStarted()
    {
        animator = GetComponent<Animator>();
        btnArray = ContentButtons.ListOf(this);
        if (btnArray.Length > 0) ContentButtons.MarkFirstSelected(btnArray[0], ContentButtons.White);
    }

    public void Enable(bool flag)
    {
        // With three buttons, indexes 0 and 1 are shown and index 2, the play button, is hidden
        // until model 1 is chosen.
        for (int i = 0; i < btnArray.Length; i++) ContentButtons.Show(btnArray[i], i < btnArray.Length - 1);
    }

    public void Init() => BindBtnListner();

    private void BindBtnListner()
    {
        LogUtil.Log("开始绑定按钮: " + btnArray.Length);
        for (int i = 0; i < btnArray.Length - 1; i++)
        {
            // Each listener needs its own copy; capturing i would make every click report the
            // loop's final value.
            int index = i;
            btnArray[i].OnClick.AddListener(() => BtnClicked(index));
        }
        PlayButton?.OnClick.AddListener(clickEvent);
    }

    public void BtnClicked(int buttonIndex)
    {
        // Comes before the empty-array check, so a model button stops the animation even when
        // there are no models to switch.
        SetPlay(false);
        if (modelArray.Length == 0) return;
        DisactiveOthers();
        DisactiveButton();
        if ((uint)buttonIndex < (uint)btnArray.Length) SetButtonState(btnArray[buttonIndex]);
        if ((uint)buttonIndex < (uint)modelArray.Length) ContentButtons.Show(modelArray[buttonIndex], true);
        // An index of 2 or more matches neither case and leaves the play button as it was.
        if (buttonIndex == 1)
        {
            ContentButtons.Show(PlayButton, true);
            isActive = true;
        }
        else if (buttonIndex == 0)
        {
            ContentButtons.Show(PlayButton, false);
            isActive = false;
        }
    }

    public void SetButtonState(Button btn) => ContentButtons.Look(btn, false);

    public void DisactiveButton()
    {
        for (int i = 0; i < btnArray.Length - 1; i++) ContentButtons.Look(btnArray[i], true);
        if (isActive) ContentButtons.Look(PlayButton, true);
    }

    public void DisactiveOthers()
    {
        foreach (var model in modelArray) ContentButtons.Show(model, false);
    }

    public void clickEvent()
    {
        // The reset must come first, since it also clears the play button's look while isActive is
        // true.
        DisactiveButton();
        ContentButtons.Look(PlayButton, false);
        SetPlay(true);
    }

    private void SetPlay(bool play)
    {
        if (animator.IsAlive()) animator.SetBool("play", play);
    }
}
