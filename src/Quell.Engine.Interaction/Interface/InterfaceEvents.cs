using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quell.Engine.Interface;

/// <summary>
/// The interface's pointer dispatch for one scene, a frame system of the <see cref="FramePhase.Gestures"/>
/// phase. It is installed ahead of gesture recognition (see InteractionModule), so a press that lands on the
/// interface is known before gestures look at the same pointer.
/// </summary>
/// <remarks>
/// <para>Pointers: the touches of the frame when there are any (each finger its own pointer), otherwise the
/// mouse's primary button (pointer -1).</para>
/// <para>Each frame: root overlay canvases are fitted to the screen; then for each pointer the topmost
/// raycast-target graphic under it is found (see <see cref="Raycast"/>). A press sends a down event to the
/// nearest down handler at or above that graphic and remembers the pressed object (that handler's object,
/// or else the nearest click handler's). While held, movement sends drag events to the nearest drag handler
/// found at the press (after <see cref="DragThreshold"/> pixels unless the handler turned the threshold off).
/// A release sends the up event to the pressed object and clicks the nearest click handler under the pointer
/// only if it is on the pressed object: a press on one button and a release on another clicks nothing.
/// A cancelled touch releases without a click. Enter and exit events follow the hovered handler.</para>
/// <para>Nothing here allocates per event: one <see cref="PointerEventData"/> per pointer is reused.</para>
/// </remarks>
public sealed class InterfaceEvents : IFrameSystem
{
    public const int MousePointerId = -1;

    private static readonly ConditionalWeakTable<Scene, InterfaceEvents> Systems = new();

    private readonly Scene scene;
    private readonly List<Canvas> canvases = new();
    private Canvas[] order = [];
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly Dictionary<int, SceneObject?> hoveredHandlers = new();
    private readonly List<int> seen = new();
    private readonly List<int> stale = new();
    private readonly Dictionary<Canvas, HitList> hitLists = new(ReferenceEqualityComparer.Instance);

    private InterfaceEvents(Scene scene) => this.scene = scene;

    /// <summary>The interface event system of <paramref name="scene"/>, made and installed on first use.</summary>
    public static InterfaceEvents Of(Scene scene)
    {
        if (Systems.TryGetValue(scene, out var existing)) return existing;
        var made = new InterfaceEvents(scene);
        Systems.Add(scene, made);
        scene.AddSystem(made);
        return made;
    }

    /// <summary>The system of <paramref name="scene"/> if one was made, without making one.</summary>
    public static InterfaceEvents? Find(Scene scene) => Systems.TryGetValue(scene, out var existing) ? existing : null;

    public FramePhase Phase => FramePhase.Gestures;

    /// <summary>Pixels a held pointer must move before a drag starts (for handlers that keep the threshold).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Canvases enabled on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        hitLists.Remove(canvas);
    }

    /// <summary>The state of a pointer that is down or was seen this frame, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var data) ? data : null;

    /// <summary>Whether the pointer is held and its press began over a raycast-target graphic.</summary>
    public bool IsPressOnInterface(int pointerId) => pointers.TryGetValue(pointerId, out var data) && data.IsPressed && data.PressBeganOverInterface;

    /// <summary>Whether a raycast-target graphic lies under <paramref name="screen"/>.</summary>
    public bool IsPointerOverInterface(Vector2 screen) => Raycast(screen, out _) is not null;

    /// <summary>Root canvases in draw order (world-space ones first, then overlays; each by sorting order, then enabling order).</summary>
    public IReadOnlyList<Canvas> RootCanvasesInDrawOrder()
    {
        int n = SortRoots();
        return order.AsSpan(0, n).ToArray();
    }

    /// <summary>Fits every root overlay canvas to the current screen size.</summary>
    public void UpdateLayouts()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
    }

    /// <summary>
    /// The topmost raycast-target graphic under <paramref name="screen"/>: the last one in draw order whose
    /// rectangle contains the point (seen through the canvas's camera for world-space canvases).
    /// </summary>
    public Graphic? Raycast(Vector2 screen, out Camera? eventCamera)
    {
        int n = SortRoots();
        for (int c = n - 1; c >= 0; c--)
        {
            var canvas = order[c];
            var camera = canvas.EventCamera;
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace && camera is null) continue;
            var hit = HitListOf(canvas).Topmost(screen, camera);
            if (hit is not null)
            {
                eventCamera = camera;
                return hit;
            }
        }
        eventCamera = null;
        return null;
    }

    private HitList HitListOf(Canvas canvas)
    {
        if (!hitLists.TryGetValue(canvas, out var list)) hitLists[canvas] = list = new HitList(canvas);
        return list;
    }

    private int SortRoots()
    {
        if (order.Length < canvases.Count) order = new Canvas[Math.Max(4, canvases.Count * 2)];
        int n = 0;
        foreach (var canvas in canvases)
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) order[n++] = canvas;
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < n; i++)
        {
            var item = order[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(order[j], item))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        return n;
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        int rankA = a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        int rankB = b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (rankA != rankB) return rankA > rankB;
        return a.SortingOrder > b.SortingOrder;
    }

    public void Run(Scene running)
    {
        UpdateLayouts();
        var input = running.Input;
        seen.Clear();
        var touches = input.Touches;
        if (touches.Count > 0)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                seen.Add(touch.FingerId);
                var data = PointerFor(touch.FingerId);
                bool began = touch.Phase == TouchPhase.Began || !data.IsPressed && touch.Phase is TouchPhase.Moved or TouchPhase.Stationary;
                bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Process(data, touch.Position, began, ended, cancelled: touch.Phase == TouchPhase.Canceled, hovers: !ended);
            }
        }
        else
        {
            seen.Add(MousePointerId);
            var data = PointerFor(MousePointerId);
            bool held = input.GetMouseButton(0);
            bool down = input.GetMouseButtonDown(0) || held && !data.IsPressed;
            bool up = input.GetMouseButtonUp(0) || !held && data.IsPressed;
            Process(data, input.MousePosition, down, up, cancelled: false, hovers: true);
        }
        // A pointer that vanished (a finger no longer reported) is released without a click.
        stale.Clear();
        foreach (var id in pointers.Keys)
            if (!seen.Contains(id)) stale.Add(id);
        foreach (var id in stale)
        {
            var data = pointers[id];
            if (data.IsPressed) Release(data, null, cancelled: true);
            SetHover(data, null);
            pointers.Remove(id);
            hoveredHandlers.Remove(id);
        }
    }

    private PointerEventData PointerFor(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id };
            pointers[id] = data;
        }
        return data;
    }

    private void Process(PointerEventData data, Vector2 position, bool pressed, bool released, bool cancelled, bool hovers)
    {
        data.Delta = data.IsPressed || data.Hovered is not null ? position - data.Position : Vector2.Zero;
        data.Position = position;
        var hit = Raycast(position, out var camera);
        data.Hovered = hit;
        SetHover(data, hovers ? hit : null);
        if (pressed && !data.IsPressed) Press(data, hit, camera);
        else if (data.IsPressed && !released && data.Delta != Vector2.Zero) Drag(data);
        if (released && data.IsPressed) Release(data, hit, cancelled);
    }

    private void Press(PointerEventData data, Graphic? hit, Camera? camera)
    {
        data.IsPressed = true;
        data.IsDragging = false;
        data.Used = false;
        data.PressPosition = data.Position;
        data.PressEventCamera = camera;
        data.PressBeganOverInterface = hit is not null;
        data.UseDragThreshold = true;
        var down = FindHandler<IPointerDownHandler>(hit, out var downObject);
        if (down is not null) Execute(down, data, static (h, d) => h.OnPointerDown(d));
        data.PressedObject = downObject ?? (FindHandler<IPointerClickHandler>(hit, out var clickObject) is not null ? clickObject : null);
        var drag = FindHandler<IDragHandler>(hit, out var dragObject);
        data.DragObject = drag is not null ? dragObject : null;
        if (dragObject is not null && Handler<IInitializePotentialDragHandler>(dragObject) is { } init)
            Execute(init, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData data)
    {
        var dragObject = data.DragObject;
        if (!dragObject.IsAlive() || !dragObject.ActiveInHierarchy) return;
        if (!data.IsDragging)
        {
            if (data.UseDragThreshold && Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            if (Handler<IBeginDragHandler>(dragObject) is { } begin) Execute(begin, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PressedObject is { } pressed && !ReferenceEquals(pressed, dragObject))
            {
                // Dragging something else than what was pressed releases the press: no click will follow.
                if (Handler<IPointerUpHandler>(pressed) is { } up) Execute(up, data, static (h, d) => h.OnPointerUp(d));
                data.PressedObject = null;
            }
        }
        if (Handler<IDragHandler>(dragObject) is { } drag) Execute(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, Graphic? hit, bool cancelled)
    {
        var pressed = data.PressedObject;
        if (pressed.IsAlive() && Handler<IPointerUpHandler>(pressed) is { } up) Execute(up, data, static (h, d) => h.OnPointerUp(d));
        if (!cancelled && pressed.IsAlive())
        {
            var click = FindHandler<IPointerClickHandler>(hit, out var clickObject);
            if (click is not null && ReferenceEquals(clickObject, pressed)) Execute(click, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.IsDragging && data.DragObject.IsAlive() && Handler<IEndDragHandler>(data.DragObject) is { } end)
            Execute(end, data, static (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.IsDragging = false;
        data.PressedObject = null;
        data.DragObject = null;
    }

    private void SetHover(PointerEventData data, Graphic? hit)
    {
        FindHandler<IPointerEnterHandler>(hit, out var now);
        hoveredHandlers.TryGetValue(data.PointerId, out var before);
        if (ReferenceEquals(before, now)) return;
        if (before.IsAlive() && Handler<IPointerExitHandler>(before) is { } exit) Execute(exit, data, static (h, d) => h.OnPointerExit(d));
        hoveredHandlers[data.PointerId] = now;
        if (now is not null && Handler<IPointerEnterHandler>(now) is { } enter) Execute(enter, data, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The first enabled component implementing <typeparamref name="T"/> on the hit graphic's object or its nearest ancestor.</summary>
    private static T? FindHandler<T>(Graphic? hit, out SceneObject? owner) where T : class
    {
        owner = null;
        if (hit is null) return null;
        for (var node = hit.Transform; node is not null; node = node.Parent)
        {
            var handler = Handler<T>(node.SceneObject);
            if (handler is not null)
            {
                owner = node.SceneObject;
                return handler;
            }
        }
        return null;
    }

    private static T? Handler<T>(SceneObject sceneObject) where T : class
    {
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled) return handler;
        return null;
    }

    private static void Execute<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception error)
        {
            EngineLog.Error($"an interface pointer handler failed ({handler}): {error}");
        }
    }
}
