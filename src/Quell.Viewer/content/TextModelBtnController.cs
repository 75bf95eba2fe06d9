/*
 * Each click flips one flag, and the new value drives both the button's look and the model's
 * visibility. The button is found in OnStarted, so Init must come later, or no click listener is
 * attached.
 */
using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>A toggle button (off at first) that shows and hides one text model.</summary>
public class TextModelBtnController : Component, IVantorBehaviour
{
    public bool isActive = false;
    [NonSerialized] public Button? textButton;
    [ConditionalHide("textModel", "switchmodel", "true", true)]
    public SceneObject? textModel;

    protected override void OnStarted() => textButton = ContentButtons.FirstOf(this);

    public void Enable(bool flag) => ContentButtons.Show(textButton, true);

    public void Init() => BindBtnListner();

    private void BindBtnListner() => textButton?.OnClick.AddListener(BtnClicked);

    public void BtnClicked()
    {
        isActive = !isActive;
        ContentButtons.Look(textButton, isActive);
        SetModelState(isActive);
    }

    /// <summary>
    /// The parameter hides the field, so a direct call leaves the isActive field unchanged.
    /// </summary>
    public void SetModelState(bool isActive) => ContentButtons.Show(textModel, isActive);
}
