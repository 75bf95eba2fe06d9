using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// The root of a tree of interface elements. A screen-space overlay canvas covers the screen: its rect
/// transform is sized to the screen divided by the scale (see <see cref="CanvasScaler"/>) and scaled back, so
/// that world space below it is screen pixels from the bottom-left corner. A world-space canvas keeps the
/// rect transform it was given and is drawn by cameras like any object.
/// </summary>
/// <remarks>
/// Draw order: canvases by <see cref="CanvasRenderMode"/> (world-space first, overlay last), then by
/// <see cref="SortingOrder"/>, then scene order; within a canvas, hierarchy order (depth first, parent before
/// children, earlier siblings first). Later elements are drawn over earlier ones and are hit first by the
/// pointer. A canvas below another canvas is part of that canvas's tree.
/// </remarks>
public sealed class Canvas : UIBehaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortingOrder;
    /// <summary>The camera that sees a world-space canvas for pointer events; <see cref="Camera.Main"/> when unset.</summary>
    public Camera? WorldCamera;

    /// <summary>Screen pixels per canvas unit (1 for world-space canvases).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost enabled canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var node = Transform.Parent; node is not null; node = node.Parent)
                if (node.SceneObject.GetComponent<Canvas>() is { } outer && outer.Enabled) root = outer;
            return root;
        }
    }

    /// <summary>The camera pointer events use for this canvas: none for an overlay, the world camera or the main camera otherwise.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : WorldCamera.IsAlive() ? WorldCamera : Camera.Main;

    protected override void OnEnabled()
    {
        InterfaceEvents.Of(Scene).AddCanvas(this);
        UpdateLayout();
    }

    protected override void OnDisabled() => InterfaceEvents.Of(Scene).RemoveCanvas(this);

    /// <summary>
    /// Fits a root overlay canvas to the screen size the input reports (cheap when nothing changed). The
    /// interface event system runs it every frame before pointer dispatch; renderers may call it too.
    /// </summary>
    public void UpdateLayout()
    {
        if (!IsAliveAndRoot() || RenderMode != CanvasRenderMode.ScreenSpaceOverlay || RectTransform is not { } rect)
        {
            ScaleFactor = 1f;
            return;
        }
        var screen = Scene.Input.ScreenSize;
        var scaler = GetComponent<CanvasScaler>();
        float scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(screen) : 1f;
        ScaleFactor = scale;
        var size = screen / scale;
        // The root is placed in world space, so an overlay canvas below a plain object still covers the screen.
        var centre = new Vector3(screen / 2, 0);
        if (Vector3.DistanceSquared(rect.Position, centre) > 1e-8f) rect.Position = centre;
        if (MathF.Abs(rect.Rotation.W) < 0.999999f) rect.Rotation = Quaternion.Identity;
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (Vector3.DistanceSquared(rect.LocalScale, localScale) > 1e-12f) rect.LocalScale = localScale;
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != new Vector2(0.5f) || rect.SizeDelta != size)
            rect.SetLayout(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f));
    }

    private static float NonZero(float value) => MathF.Abs(value) < 1e-12f ? 1f : value;

    private bool IsAliveAndRoot() => SceneObject.ActiveInHierarchy && IsRootCanvas;

    /// <summary>
    /// Appends the graphics of this canvas's tree that are enabled on active objects, in draw order.
    /// </summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into);

    private static void Collect(Transform node, List<Graphic> into)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy) return;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) into.Add(graphic);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
