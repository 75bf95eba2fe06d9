using System.Numerics;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Content;

/// <summary>
/// A model as a content bundle brings it: a root with parts and a screen-space canvas of buttons, each button
/// hidden as authored until focus, with an image showing its normal sprite, a <see cref="ButtonStyle"/> or a
/// <see cref="ButtonUtil"/> holding the two sprites, and a label. <see cref="EnterFocus"/> does what the focus
/// scene manager does with a model: Enable(true) and then Init() on each interaction component.
/// </summary>
internal sealed class ContentModel
{
    public static readonly Sprite Normal = MakeSprite("normal");
    public static readonly Sprite Selected = MakeSprite("selected");
    public static readonly Color NormalLabel = new(0, 0, 0, 1);
    public static readonly Color SelectedLabel = new(1, 0.5f, 0, 1);

    private int buttons;

    public ContentModel(string name = "Model")
    {
        Root = new SceneObject(name);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.Transform.SetParent(Root.Transform, worldPositionStays: false);
        Canvas = canvas.Transform;
    }

    public SceneObject Root { get; }

    public Transform Canvas { get; }

    private static Sprite MakeSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4, new byte[64]));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>A part of the model (shown unless <paramref name="active"/> is false).</summary>
    public SceneObject Part(string name, bool active = true, Transform? parent = null)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent ?? Root.Transform, worldPositionStays: false);
        part.SetActive(active);
        return part;
    }

    /// <summary>A hidden button in a row along the bottom of the screen, 120 pixels apart.</summary>
    public Button Button(string name, string label = "", bool util = false, Transform? parent = null, bool hidden = true)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(parent ?? Canvas, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(0.5f));
        rect.AnchoredPosition = new Vector2(80 + 120 * buttons++, 60);
        var image = sceneObject.AddComponent<Image>();
        image.Sprite = Normal;
        var button = sceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (util)
        {
            var buttonUtil = sceneObject.AddComponent<ButtonUtil>();
            (buttonUtil.initialSprite, buttonUtil.revisionSprite) = (Normal, Selected);
        }
        else
        {
            var style = sceneObject.AddComponent<ButtonStyle>();
            (style.initialSprite, style.revisionSprite, style.initialTextColor, style.revisionTextColor) = (Normal, Selected, NormalLabel, SelectedLabel);
        }
        var text = new SceneObject("Text");
        text.AddComponent<RectTransform>().SetParent(rect, worldPositionStays: false);
        var label_ = text.AddComponent<Text>();
        label_.Content = label;
        label_.Color = NormalLabel;
        label_.RaycastTarget = false;
        sceneObject.SetActive(!hidden);
        return button;
    }

    /// <summary>An animator on <paramref name="on"/> with the bool parameters "play" and "fenli" and the states of <paramref name="states"/> (1 s each, the first the default).</summary>
    public static Animator Animator(SceneObject on, string[]? states = null, string transitions = "")
    {
        states ??= ["Idle"];
        var json = $$"""
            { "parameters": [ { "name": "play", "type": "bool" }, { "name": "fenli", "type": "bool" } ],
              "layers": [ { "name": "Base Layer", "states": [ {{string.Join(", ", states.Select(s => $$"""{ "name": "{{s}}" }"""))}} ],
                            "transitions": [ {{transitions}} ] } ] }
            """;
        var animator = on.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(json, "test.controller.json")!;
        return animator;
    }

    public void EnterFocus()
    {
        StateManager.getInstance().gotoFocusMode();
        foreach (var behaviour in Root.GetComponentsInChildren<IVantorBehaviour>())
        {
            behaviour.Enable(true);
            behaviour.Init();
        }
    }

    public static bool LooksSelected(Button button) => ReferenceEquals(button.GetComponent<Image>()!.Sprite, Selected);

    public static Text Label(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!;
}
