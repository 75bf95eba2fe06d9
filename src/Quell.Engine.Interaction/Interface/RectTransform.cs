using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// The transform of an interface element: a rectangle laid out inside its parent's rectangle.
/// </summary>
/// <remarks>
/// <para>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the parent's rectangle)
/// mark a region of the parent. The element's size is that region's size plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (a fraction of its own rectangle) is the local origin, placed at
/// <see cref="AnchoredPosition"/> from the point of the anchor region that the pivot picks.</para>
/// <para>The local position stays the one source of truth for where the element is (so tweens and code that
/// move it through <see cref="Transform.LocalPosition"/> work as on any object); the anchored position is
/// read from it. When anchors, pivot or the parent's rectangle change, the local position is adjusted so
/// that the anchored position stays, and children follow. Whenever the width or height changes, the
/// <see cref="DimensionsChanged"/> event fires and every <see cref="UIBehaviour"/> on the object runs
/// its <see cref="UIBehaviour.OnRectTransformDimensionsChange"/> step.</para>
/// <para>A rect transform without a rect-transform parent lays out against an empty rectangle at its
/// parent's origin, so its size is just <see cref="SizeDelta"/>; a screen-space canvas sets its own root.</para>
/// </remarks>
public sealed class RectTransform : Transform
{
    [SceneField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SceneField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SceneField] private Vector2 sizeDelta = new(100, 100);
    [SceneField] private Vector2 pivot = new(0.5f, 0.5f);
    [NonSerialized] private Vector2 lastSize = new(float.NaN);
    [NonSerialized] private Rect cachedRect;
    [NonSerialized] private int rectStamp = -1;
    [NonSerialized] private Matrix4x4 cachedInverse;
    [NonSerialized] private int inverseVersion = -1;

    // Any change of anchors, pivot, size delta or parent anywhere makes every cached rectangle stale.
    private static int layoutStamp;

    /// <summary>Changes with every layout change anywhere (see above); caches of rectangles compare it.</summary>
    internal static int LayoutStamp => layoutStamp;

    // A new rect transform can replace a plain one that already has children: their parent rectangle changes.
    public RectTransform() => layoutStamp++;

    /// <summary>Raised after the width or height of the rectangle changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => ChangeLayout(value, anchorMax, sizeDelta, pivot);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => ChangeLayout(anchorMin, value, sizeDelta, pivot);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => ChangeLayout(anchorMin, anchorMax, value, pivot);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => ChangeLayout(anchorMin, anchorMax, sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => Xy(LocalPosition) - AnchorReference(ParentRect, anchorMin, anchorMax, pivot);
        set
        {
            var reference = AnchorReference(ParentRect, anchorMin, anchorMax, pivot);
            LocalPosition = new Vector3(value + reference, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            var reference = AnchorReference(ParentRect, anchorMin, anchorMax, pivot);
            LocalPosition = new Vector3(new Vector2(value.X, value.Y) + reference, value.Z);
        }
    }

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot, and its size.</summary>
    public Rect Rect
    {
        get
        {
            if (rectStamp != layoutStamp)
            {
                cachedRect = RectFor(ParentRect);
                rectStamp = layoutStamp;
            }
            return cachedRect;
        }
    }

    /// <summary>World to local, cached until the world pose changes (pointer hit tests read it for every element).</summary>
    internal ref readonly Matrix4x4 WorldToLocalCached
    {
        get
        {
            if (inverseVersion != Version)
            {
                cachedInverse = WorldToLocal;
                inverseVersion = Version;
            }
            return ref cachedInverse;
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size => SizeFor(ParentRect);

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;
            SetSizeDeltaAndPosition(size, value + size * pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            SetSizeDeltaAndPosition(size, offsetMin + size * pivot);
        }
    }

    /// <summary>The parent's rectangle when the parent is a rect transform, else null.</summary>
    public Rect? ParentRect => Parent is RectTransform parent ? parent.Rect : null;

    /// <summary>Sets the width or height, keeping the current anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = sizeDelta;
        if (axis == RectAxis.Horizontal) delta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else delta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Sets anchors, pivot and size delta at once (one layout pass, one notification at most).</summary>
    public void SetLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newPivot)
        => ChangeLayout(newAnchorMin, newAnchorMax, newSizeDelta, newPivot);

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public void Stretch()
    {
        ChangeLayout(Vector2.Zero, Vector2.One, Vector2.Zero, pivot);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var rect = Rect;
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0);
    }

    /// <summary>
    /// The four corners in world space: lower-left, upper-left, upper-right, lower-right. Under a screen-space
    /// canvas world space is the screen: x and y are pixels from the bottom-left corner.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], matrix);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    internal Vector2 SizeFor(Rect? parentRect)
    {
        var parentSize = parentRect?.Size ?? Vector2.Zero;
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    internal Rect RectFor(Rect? parentRect)
    {
        var size = SizeFor(parentRect);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The point of the anchor region that the pivot picks, in the parent's local space.</summary>
    internal static Vector2 AnchorReference(Rect? parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        if (parentRect is not { } rect) return Vector2.Zero;
        var low = rect.Min + rect.Size * anchorMin;
        var high = rect.Min + rect.Size * anchorMax;
        return low + (high - low) * pivot;
    }

    private void SetSizeDeltaAndPosition(Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        ChangeLayout(anchorMin, anchorMax, newSizeDelta, pivot);
        AnchoredPosition = newAnchoredPosition;
    }

    private void ChangeLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newPivot)
    {
        if (newAnchorMin == anchorMin && newAnchorMax == anchorMax && newSizeDelta == sizeDelta && newPivot == pivot) return;
        var parentRect = ParentRect;
        var anchored = Xy(LocalPosition) - AnchorReference(parentRect, anchorMin, anchorMax, pivot);
        var oldRect = RectFor(parentRect);
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        sizeDelta = newSizeDelta;
        pivot = newPivot;
        layoutStamp++;
        var reference = AnchorReference(parentRect, anchorMin, anchorMax, pivot);
        var local = LocalPosition;
        var wanted = anchored + reference;
        if (wanted != Xy(local)) LocalPosition = new Vector3(wanted, local.Z);
        RectChanged(oldRect, RectFor(parentRect));
    }

    /// <summary>Lays the element out again after its parent's rectangle changed from <paramref name="oldParent"/>.</summary>
    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var anchored = Xy(LocalPosition) - AnchorReference(oldParent, anchorMin, anchorMax, pivot);
        var oldRect = RectFor(oldParent);
        var wanted = anchored + AnchorReference(newParent, anchorMin, anchorMax, pivot);
        var local = LocalPosition;
        if (wanted != Xy(local)) LocalPosition = new Vector3(wanted, local.Z);
        RectChanged(oldRect, RectFor(newParent));
    }

    private void RectChanged(Rect oldRect, Rect newRect)
    {
        if (oldRect == newRect) return;
        foreach (var child in Children)
            if (child is RectTransform rectChild && rectChild.IsAlive()) rectChild.ParentRectChanged(oldRect, newRect);
        CheckDimensions(newRect.Size);
    }

    /// <summary>Called by a canvas after it resized its root rectangle through its size delta.</summary>
    internal void CheckDimensions() => CheckDimensions(Size);

    private void CheckDimensions(Vector2 size)
    {
        if (size == lastSize) return;
        bool known = !float.IsNaN(lastSize.X);
        lastSize = size;
        if (!known || !SceneObject.ActiveInHierarchy) return;
        foreach (var component in SceneObject.Components)
            if (component is UIBehaviour behaviour && behaviour.IsAlive()) behaviour.OnRectTransformDimensionsChange();
        DimensionsChanged?.Invoke(this);
    }

    private void CheckDimensionsDeep()
    {
        CheckDimensions(Size);
        foreach (var child in Children)
            if (child is RectTransform rectChild) rectChild.CheckDimensionsDeep();
    }

    protected override void OnCreated() => lastSize = Size;

    // Re-parenting keeps the local (or world) position; only sizes can follow the new parent.
    protected override void OnParentChanged()
    {
        layoutStamp++;
        CheckDimensionsDeep();
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
