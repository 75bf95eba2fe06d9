using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// Base of every interface element that draws: a colour, an optional material (the interface shader when
/// none is set) and whether the pointer can hit it. A selectable (button, slider) that targets the graphic
/// tints it; <see cref="EffectiveColor"/> is what a renderer draws with.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static Material? defaultMaterial;

    public Color Color = Color.White;
    /// <summary>The material to draw with; null draws with <see cref="DefaultMaterial"/>.</summary>
    public Material? Material;
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget = true;

    [NonSerialized] private Color tint = Color.White;

    /// <summary>The shared material of graphics that set none: the "Quell/UI" shader, white.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial.IsAlive()) return defaultMaterial;
            BuiltinShaders.EnsureRegistered();
            defaultMaterial = new Material(Shader.Find(BuiltinShaders.Interface)) { Name = "Default UI Material" };
            return defaultMaterial;
        }
    }

    /// <summary>The colour a selectable tints this graphic with (white when none does).</summary>
    public Color TintColor => tint;

    /// <summary>The colour to draw with: <see cref="Color"/> times the tint.</summary>
    public Color EffectiveColor => Color * tint;

    /// <summary>The material a renderer uses.</summary>
    public Material MaterialForRendering => Material.IsAlive() ? Material : DefaultMaterial;

    /// <summary>The texture this graphic shows, if any (the sprite's or the raw image's).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic is drawn on: the nearest one among its ancestors (or itself).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Sets the tint a selectable applies.</summary>
    public void SetTint(Color color) => tint = color;

    /// <summary>Whether a point in this graphic's local space is on it; the whole rectangle by default.</summary>
    public virtual bool ContainsLocalPoint(Vector2 localPoint) => RectTransform is { } rect && rect.Rect.Contains(localPoint);

    /// <summary>The four corners of the rectangle in world space (lower-left, upper-left, upper-right, lower-right).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (RectTransform is { } rect) rect.GetWorldCorners(corners);
        else corners[..4].Fill(Transform.Position);
    }

    /// <summary>
    /// The four corners in screen pixels (x, y from the bottom-left, z the distance from the camera for a
    /// world-space canvas, 0 for an overlay). False when the graphic has no canvas or camera to be seen by.
    /// </summary>
    public bool GetScreenCorners(Span<Vector3> corners)
    {
        GetWorldCorners(corners);
        var canvas = Canvas;
        if (canvas is null) return false;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            for (int i = 0; i < 4; i++) corners[i] = new Vector3(corners[i].X, corners[i].Y, 0);
            return true;
        }
        var camera = canvas.EventCamera;
        if (camera is null) return false;
        for (int i = 0; i < 4; i++) corners[i] = camera.WorldToScreenPoint(corners[i]);
        return true;
    }
}
