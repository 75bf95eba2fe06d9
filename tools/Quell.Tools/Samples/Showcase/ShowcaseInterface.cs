using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// Builds the interface a showcase model carries: a screen-space canvas scaled like the viewer's (1280 × 720
/// reference) and buttons in a row along the bottom edge, hidden until the model's components show them in
/// focus. Buttons have an image, a <see cref="ButtonStyle"/> with the plate sprites and a centred label.
/// </summary>
public sealed class ShowcaseInterface(ModelDescription model, Sprite plate, Sprite selectedPlate)
{
    public static readonly Color Ink = new(0.16f, 0.12f, 0.1f, 1);
    public static readonly Color Paper = new(1, 1, 1, 1);

    public SceneObject Canvas(string name = "Canvas")
    {
        var canvas = Element(name, model.Root, Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), new Vector2(640, 360));
        canvas.AddComponent<Canvas>().SortingOrder = 1;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return sceneObject;
    }

    /// <summary>A group stretched over its parent (its children anchor to the screen's edges).</summary>
    public static SceneObject Group(string name, SceneObject parent) => Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A hidden button at <paramref name="x"/> pixels from the bottom centre, 40 pixels up.</summary>
    public Button Button(string name, SceneObject parent, float x, string label, bool selected = false, bool util = false, float y = 40)
    {
        var sceneObject = Element(name, parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(160, 56), new Vector2(x, y), new Vector2(0.5f, 0));
        var image = sceneObject.AddComponent<Image>();
        image.Sprite = selected ? selectedPlate : plate;
        var button = sceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (util)
        {
            var buttonUtil = sceneObject.AddComponent<ButtonUtil>();
            (buttonUtil.initialSprite, buttonUtil.revisionSprite) = (plate, selectedPlate);
        }
        else
        {
            var style = sceneObject.AddComponent<ButtonStyle>();
            (style.initialSprite, style.revisionSprite, style.initialTextColor, style.revisionTextColor) = (plate, selectedPlate, Ink, Paper);
        }
        Label(sceneObject, label, selected ? Paper : Ink, 22);
        sceneObject.SetActive(false);
        return button;
    }

    public static Text Label(SceneObject parent, string content, Color colour, int size)
    {
        var text = Group("Text", parent).AddComponent<Text>();
        text.Content = content;
        text.Color = colour;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
