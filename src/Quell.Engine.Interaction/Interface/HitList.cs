using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// The graphics of one root canvas's tree in the order a pointer meets them (the reverse of drawing order:
/// children last to first before their parent, a node's own graphics last to first), so that a hit test is one
/// loop instead of a walk of the tree. The list is rebuilt when any object tree changed
/// (<see cref="Transform.AnyHierarchyVersion"/>). Activation, enabled state and the raycast-target switch are read
/// at each test, so they need no rebuild. For a screen-space canvas each graphic also keeps the screen
/// rectangle around its corners, refreshed when its pose or any layout changed, and the exact test runs only on
/// a point inside it; graphics whose class narrows <see cref="Graphic.ContainsLocalPoint"/> get the exact test
/// alone, as do all graphics of a canvas seen through a camera.
/// </summary>
internal sealed class HitList
{
    // Generous against rounding between the corners' world positions and the exact test's inverse transform.
    private const float Margin = 1e-3f;

    private struct Entry
    {
        public Graphic Graphic;
        public RectTransform Rect;
        public bool Bounded;
        public int PoseVersion;
        public int LayoutStamp;
    }

    private static readonly Dictionary<Type, bool> PlainContainment = new();

    private readonly Canvas canvas;
    private Entry[] entries = [];
    // Apart from the entries, so that the loop that rejects points reads nothing else: min x, min y, max x, max y.
    private Vector4[] bounds = [];
    private int count;
    private int hierarchyVersion = -1;
    private int boundsPoseVersion = -1;
    private int boundsLayoutStamp = -1;

    public HitList(Canvas canvas) => this.canvas = canvas;

    /// <summary>The topmost raycast-target graphic under <paramref name="screen"/>, or null (see <see cref="InterfaceEvents.Raycast"/>).</summary>
    public Graphic? Topmost(Vector2 screen, Camera? camera)
    {
        if (hierarchyVersion != Transform.AnyHierarchyVersion) Rebuild();
        InterfaceGeometry.MakeRay(screen, camera, out var origin, out var direction);
        bool forwardOnly = camera is not null;
        if (camera is null) RefreshBounds();
        var list = entries;
        var box = bounds;
        for (int i = 0; i < count; i++)
        {
            if (camera is null)
            {
                var b = box[i];
                if (screen.X < b.X || screen.Y < b.Y || screen.X > b.Z || screen.Y > b.W) continue;
            }
            ref var entry = ref list[i];
            var graphic = entry.Graphic;
            if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
            if (InterfaceGeometry.RayToLocal(entry.Rect.WorldToLocalCached, origin, direction, forwardOnly, out var local) && graphic.ContainsLocalPoint(local))
                return graphic;
        }
        return null;
    }

    private void Rebuild()
    {
        hierarchyVersion = Transform.AnyHierarchyVersion;
        boundsPoseVersion = -1;
        count = 0;
        if (canvas.IsAlive()) Add(canvas.Transform);
    }

    private void Add(Transform node)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--) Add(children[i]);
        if (node is not RectTransform rect) return;
        var components = node.SceneObject.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic graphic) continue;
            if (count == entries.Length)
            {
                Array.Resize(ref entries, Math.Max(16, count * 2));
                Array.Resize(ref bounds, entries.Length);
            }
            bounds[count] = new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            entries[count++] = new Entry { Graphic = graphic, Rect = rect, Bounded = HasPlainContainment(graphic.GetType()), PoseVersion = -1, LayoutStamp = -1 };
        }
    }

    /// <summary>Brings the screen rectangles up to date; nothing to do while no pose and no layout changed anywhere.</summary>
    private void RefreshBounds()
    {
        int poses = Transform.AnyVersion, layout = RectTransform.LayoutStamp;
        if (poses == boundsPoseVersion && layout == boundsLayoutStamp) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref entries[i];
            if (!entry.Bounded || entry.PoseVersion == entry.Rect.Version && entry.LayoutStamp == layout) continue;
            entry.Rect.GetWorldCorners(corners);
            float minX = corners[0].X, maxX = minX, minY = corners[0].Y, maxY = minY;
            for (int k = 1; k < 4; k++)
            {
                minX = MathF.Min(minX, corners[k].X);
                maxX = MathF.Max(maxX, corners[k].X);
                minY = MathF.Min(minY, corners[k].Y);
                maxY = MathF.Max(maxY, corners[k].Y);
            }
            float margin = Margin * (1 + MathF.Max(MathF.Abs(minX), MathF.Max(MathF.Abs(maxX), MathF.Max(MathF.Abs(minY), MathF.Abs(maxY)))));
            bounds[i] = new Vector4(minX - margin, minY - margin, maxX + margin, maxY + margin);
            entry.PoseVersion = entry.Rect.Version;
            entry.LayoutStamp = layout;
        }
        boundsPoseVersion = poses;
        boundsLayoutStamp = layout;
    }

    /// <summary>Whether the class keeps the rectangle test of <see cref="Graphic.ContainsLocalPoint"/> (so its screen rectangle bounds every hit).</summary>
    private static bool HasPlainContainment(Type type)
    {
        lock (PlainContainment)
        {
            if (!PlainContainment.TryGetValue(type, out bool plain))
                PlainContainment[type] = plain = type.GetMethod(nameof(Graphic.ContainsLocalPoint), [typeof(Vector2)])!.DeclaringType == typeof(Graphic);
            return plain;
        }
    }
}
