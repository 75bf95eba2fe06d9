using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A slider that scrubs through two legacy animations in turn (the one on child 0 for values below 0.5, the
/// one on child 1 above), holding each pose at the slider's point, and locks the focus camera while the value
/// lies strictly between its ends.
/// </summary>
public class ShanSliderController : Component, IVantorBehaviour
{
    private const string StateName = "Take 001";

    [NonSerialized] public Button? sliderBtn;
    [NonSerialized] public Slider? shanSlider;
    [NonSerialized] public float sliderValue = 0f;
    [NonSerialized] public TBDragOrbit? orbitCamera;
    [NonSerialized] public LegacyAnimation? anim01;
    [NonSerialized] public LegacyAnimation? anim02;

    protected override void OnStarted()
    {
        sliderBtn = ContentButtons.FirstOf(this);
        shanSlider = GetComponentInChildren<Slider>(includeInactive: true);
        orbitCamera = Scene.Find("FocusCamera")?.GetComponent<TBDragOrbit>();
        anim01 = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<LegacyAnimation>() : null;
        anim02 = Transform.ChildCount > 1 ? Transform.GetChild(1).GetComponent<LegacyAnimation>() : null;
        SliderValueChange();
        Init();
    }

    private void SliderValueChange()
    {
        if (!shanSlider.IsAlive()) return;
        float v = shanSlider.Value;
        sliderValue = v;
        LegacyAnimation? chosen;
        if (v < 0.5f)
        {
            ContentButtons.Show(anim01, true);
            ContentButtons.Show(anim02, false);
            if (anim01?[StateName] is { } state) state.NormalizedTime = 2f * v;
            chosen = anim01;
        }
        else
        {
            ContentButtons.Show(anim01, false);
            ContentButtons.Show(anim02, true);
            if (anim02?[StateName] is { } state) state.NormalizedTime = 2f * v - 1f;
            chosen = anim02;
        }
        if (chosen?[StateName] is not { } held) return;
        held.Speed = 0f;
        // A clip that is not playing (content that switched automatic play off) would not show the pose.
        if (!chosen.IsStatePlaying(StateName)) chosen.Play(StateName);
    }

    public void Init() => shanSlider?.OnValueChanged.AddListener(_ => SliderValueChange());

    public void Enable(bool flag) => ContentButtons.Show(sliderBtn, true);

    protected override void OnUpdate()
    {
        if (orbitCamera.IsAlive()) orbitCamera.Enabled = sliderValue <= 0f || sliderValue >= 1f;
    }
}
