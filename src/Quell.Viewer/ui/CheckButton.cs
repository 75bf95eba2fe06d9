using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// A two-state button of a model's interaction panel: each click flips <see cref="isCheck"/>, shows
/// <see cref="checkedObject"/> or <see cref="normalObject"/> and gives the button the state's sprite, label
/// colour and label text.
/// </summary>
public class CheckButton : Component, IVantorBehaviour
{
    public Sprite? checkedSprite;
    public Sprite? normalSprite;
    public Color checkedTextColor = new(0, 0, 0, 0);
    public Color normalTextColor = new(0, 0, 0, 0);
    public SceneObject? checkedObject;
    public SceneObject? normalObject;
    public bool isCheck = false;
    public string checkedText = "";
    public string normalText = "";
    [NonSerialized] private Button? checkButton;

    public void Init()
    {
        checkButton = GetComponentInChildren<Button>(includeInactive: true);
        if (checkButton is null) return;
        checkButton.SceneObject.SetActive(true);
        ShowLook();
        checkButton.OnClick.AddListener(OnCheckChange);
    }

    public void Enable(bool flag)
    {
        if (checkButton.IsAlive()) checkButton.SceneObject.SetActive(flag);
    }

    private void OnCheckChange()
    {
        isCheck = !isCheck;
        ContentButtons.Show(checkedObject, isCheck);
        ContentButtons.Show(normalObject, !isCheck);
        ShowLook();
    }

    private void ShowLook()
    {
        if (checkButton?.TargetGraphic is Image image) image.Sprite = isCheck ? checkedSprite : normalSprite;
        var label = ContentButtons.LabelOf(checkButton);
        if (label is null) return;
        label.Color = isCheck ? checkedTextColor : normalTextColor;
        label.Content = isCheck ? checkedText : normalText;
    }
}
