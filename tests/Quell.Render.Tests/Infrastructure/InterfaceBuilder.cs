using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>Builders for interface elements on a screen-space canvas (canvas units are window pixels).</summary>
public static class InterfaceBuilder
{
    public static Canvas OverlayCanvas(Scene scene)
    {
        InteractionModule.Register(scene);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        return root.AddComponent<Canvas>();
    }

    /// <summary>An element centred at <paramref name="centre"/> (window pixels from the bottom-left) of the given size.</summary>
    public static RectTransform Element(Canvas canvas, string name, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        // Anchored at the canvas's bottom-left corner, so the anchored position is the window position.
        rect.SetLayout(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f));
        rect.AnchoredPosition = centre;
        return rect;
    }

    public static T Add<T>(Canvas canvas, string name, Vector2 centre, Vector2 size) where T : Component, new()
        => Element(canvas, name, centre, size).SceneObject.AddComponent<T>();
}
