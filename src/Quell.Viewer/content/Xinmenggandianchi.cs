/*
 * Splits the work between clicks and frames: a click flips the shared expand flag and sets the
 * animator's bool, and OnUpdate polls the animator to decide when the line and label appear.
 * OnStarted finds the button, so Init must run after it to attach the listener.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A button that starts and stops the model's animator (bool "play"); once the state "Anima" has played
/// through, the line and the label of the object "dianchi" come up. Folding back hides them at once.
/// </summary>
public class Xinmenggandianchi : Component, IVantorBehaviour
{
    public Sprite? collapseSprite;
    public Sprite? expandSprite;
    [NonSerialized] public Button? btn;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public SceneObject? dianchi;
    [NonSerialized] public SceneObject? line;
    [NonSerialized] public SceneObject? text;
    [NonSerialized] public bool expand = false;

    protected override void OnStarted()
    {
        btn = ContentButtons.FirstOf(this);
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        dianchi = ContentLookup.Named(this, "dianchi");
        line = ContentLookup.Child(dianchi, "line");
        text = ContentLookup.Child(dianchi, "lable");
    }

    public void Enable(bool flag) => ContentButtons.Show(btn, flag);

    public void Init()
    {
        btn?.OnClick.AddListener(() =>
        {
            bool was = expand;
            expand = !was;
            if (was)
            {
                if (animator.IsAlive()) animator.SetBool("play", false);
                ContentButtons.SetSprite(btn, collapseSprite);
                // Hidden here because OnUpdate only shows these two.
                ContentButtons.Show(line, false);
                ContentButtons.Show(text, false);
            }
            else
            {
                ContentButtons.SetSprite(btn, expandSprite);
                if (animator.IsAlive()) animator.SetBool("play", true);
            }
        });
    }

    protected override void OnUpdate()
    {
        // Checking expand keeps a state that is still past its end after folding from bringing the
        // line and label back.
        if (!expand || !animator.IsAlive()) return;
        var state = animator.GetCurrentStateInfo(0);
        // Normalized time counts passes of the state: 0.5 is halfway and waits, 1.2 has played
        // through. The name is tested as well because another state can also exceed 1.
        if (!state.IsName("Anima") || state.NormalizedTime <= 1f) return;
        ContentButtons.Show(line, true);
        ContentButtons.Show(text, true);
    }
}
