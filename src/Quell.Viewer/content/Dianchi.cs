/*
 * Lets a user unfold and refold a model by one button, with a single animation clip run forwards
 * or backwards. OnCreated looks up the scene objects and binds the click, which starts Expand or
 * Collapse depending on IsExpand. Those two only start the clip and hide the button; OnUpdate
 * polls for the end of playback and then puts the button, its sprite and the panels into their
 * resting state. IsExpand and isAnimationStart carry the request from the click to that later
 * frame.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A model that expands and folds back with its legacy animation "Animation1" under one button. The button is
/// hidden while the animation plays and first shown once the viewer is in focus mode; after an expansion it
/// shows the sprite <see cref="expand"/> and the eight part panels, after a fold-back the sprite
/// <see cref="collapse"/>. The panels disappear as soon as a fold-back begins.
/// </summary>
public class Dianchi : Component
{
    /// <summary>
    /// The order matters, because OnCreated hands the results to the fields by index: entry 0,
    /// "kuaiban", goes to kuaibanPanel and entry 7, "geban", to gebanPanel.
    /// </summary>
    private static readonly string[] PartNames = ["kuaiban", "zhengjibanzu", "fujibanzu", "zhengjiban", "fushan", "zhengshan", "fujiban", "geban"];
    private const string StateName = "Animation1";

    [NonSerialized] public SceneObject? mDianchi;
    [NonSerialized] public Button? mImageBtn;
    public Sprite? collapse;
    public Sprite? expand;
    [NonSerialized] public bool IsExpand = false;
    [NonSerialized] public LegacyAnimation? mAnimation;
    [NonSerialized] public SceneObject? kuaibanPanel;
    [NonSerialized] public SceneObject? zhengjibanzuPanel;
    [NonSerialized] public SceneObject? fujibanzuPanel;
    [NonSerialized] public SceneObject? zhengjibanPanel;
    [NonSerialized] public SceneObject? fushanPanel;
    [NonSerialized] public SceneObject? zhengshanPanel;
    [NonSerialized] public SceneObject? fujibanPanel;
    [NonSerialized] public SceneObject? gebanPanel;
    [NonSerialized] public bool isAnimationStart = false;
    [NonSerialized] public bool firstLoadImage = false;

    private IEnumerable<SceneObject?> Panels => [kuaibanPanel, zhengjibanzuPanel, fujibanzuPanel, zhengjibanPanel, fushanPanel, zhengshanPanel, fujibanPanel, gebanPanel];

    protected override void OnCreated()
    {
        // Named searches the model's own tree through active objects only, so the part itself is
        // looked up by name, while Child also finds an inactive "panel" below it. A part that is
        // not found leaves null in its slot and the others keep their positions.
        var panels = PartNames.Select(name => ContentLookup.Child(ContentLookup.Named(this, name), "panel")).ToArray();
        (kuaibanPanel, zhengjibanzuPanel, fujibanzuPanel, zhengjibanPanel) = (panels[0], panels[1], panels[2], panels[3]);
        (fushanPanel, zhengshanPanel, fujibanPanel, gebanPanel) = (panels[4], panels[5], panels[6], panels[7]);
        mDianchi = ContentLookup.Named(this, "dianchiwarpper");
        mAnimation = mDianchi?.GetComponent<LegacyAnimation>();
        mImageBtn = ContentLookup.Child(ContentLookup.Named(this, "Canvas"), "Button")?.GetComponent<Button>();
        mImageBtn?.OnClick.AddListener(() =>
        {
            if (IsExpand) Collapse();
            else Expand();
        });
    }

    private void Expand()
    {
        isAnimationStart = true;
        if (mAnimation?[StateName] is { } state) state.Speed = 1f;
        mAnimation?.Play();
        ContentButtons.Show(mImageBtn, false);
        IsExpand = true;
    }

    private void Collapse()
    {
        isAnimationStart = true;
        if (mAnimation?[StateName] is { } state)
        {
            // Backward playback has to start at the clip's end; from time 0 there would be nothing
            // left to run.
            state.Speed = -1f;
            state.Time = state.Length;
        }
        mAnimation?.Play();
        ContentButtons.Show(mImageBtn, false);
        IsExpand = false;
        ShowPanels(false);
    }

    protected override void OnUpdate()
    {
        // The firstLoadImage latch lets this run once, so later frames in focus mode do not bring
        // back the button while a clip is playing.
        if (!firstLoadImage && StateManager.getInstance().getMode() == ARStatus.focus)
        {
            ContentButtons.Show(mImageBtn, true);
            firstLoadImage = true;
        }
        // Without isAnimationStart this branch would run on every idle frame; with it, the end of
        // each playback is handled once. IsExpand was already switched at the click, so here it
        // tells which state was just reached.
        if (isAnimationStart && mAnimation.IsAlive() && !mAnimation.IsPlaying)
        {
            isAnimationStart = false;
            ContentButtons.SetSprite(mImageBtn, IsExpand ? expand : collapse);
            if (IsExpand) ShowPanels(true);
            ContentButtons.Show(mImageBtn, true);
        }
    }

    private void ShowPanels(bool shown)
    {
        foreach (var panel in Panels) ContentButtons.Show(panel, shown);
    }
}
