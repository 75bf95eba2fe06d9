using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>A toggle button that shows <see cref="target"/> while the button is off (selected look) and hides it while on.</summary>
public class BingchuanBtnController : Component, IVantorBehaviour
{
    [NonSerialized] public bool isActive = true;
    public SceneObject? target;
    [NonSerialized] public Button? disableBtn;

    protected override void OnStarted() => disableBtn = ContentButtons.FirstOf(this);

    public void Enable(bool flag) => ContentButtons.Show(disableBtn, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => disableBtn?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        isActive = !isActive;
        ContentButtons.Look(disableBtn, isActive);
        ContentButtons.Show(target, !isActive);
    }
}
