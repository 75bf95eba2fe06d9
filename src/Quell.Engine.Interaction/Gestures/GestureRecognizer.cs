using System.Numerics;
using System.Runtime.CompilerServices;
using Quell.Engine.Interface;

namespace Quell.Engine.Gestures;

/// <summary>
/// Recognises gestures from the input of one scene and raises them as events, a frame system of the
/// <see cref="FramePhase.Gestures"/> phase (after the interface's pointer dispatch). The events are global to
/// the scene: every subscriber receives every gesture, wherever it is on the screen. Components subscribe in
/// their enabled step and unsubscribe in their disabled step:
/// <code>GestureRecognizer.Of(Scene).DragMove += OnDragMove;</code>
/// </summary>
/// <remarks>
/// <para>Touches (when the input reports any): one finger down and moved past the drag threshold gives drag
/// events, the first one carrying the whole movement from where the finger went down; two fingers give
/// pinch events (the change of their gap, the first from the gap when the second finger went down, so the
/// deltas add up to the total change) and, when both move the same way, two-finger drag events of their
/// midpoint. A finger that goes down and up within the tap time without passing the drag threshold, with
/// no other finger down meanwhile, is a tap.</para>
/// <para>Mouse (when there are no touches): the left button is the first finger (drags and taps); the wheel
/// is a pinch of <see cref="GestureSettings.WheelStepPixels"/> pixels per step at the mouse position; a
/// right- or middle-button drag is a two-finger drag.</para>
/// </remarks>
public sealed class GestureRecognizer : IFrameSystem
{
    private static readonly ConditionalWeakTable<Scene, GestureRecognizer> Recognizers = new();

    private sealed class Finger
    {
        public int Id;
        public int Index;
        public Vector2 Start;
        public Vector2 Position;
        public Vector2 Previous;
        public double DownTime;
        public bool Blocked;
        public bool Dragging;
        public bool SharedWithAnother;
        public bool Seen;
        public bool Lifted;
        public bool Cancelled;
    }

    private readonly List<Finger> fingers = new();
    private readonly Stack<Finger> spare = new();
    private readonly List<Finger> active = new();
    private Scene? scene;

    // Two-finger state: the pair it was measured from, the gap and midpoint last reported.
    private Finger? pairA, pairB;
    private float lastGap;
    private bool pinching;
    private Vector2 pairStartA, pairStartB, lastMidpoint;
    private bool twoDragging;

    // Mouse secondary-button drag.
    private bool secondaryHeld, secondaryDragging;
    private Vector2 secondaryStart, secondaryLast;

    // Multi-tap counting.
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;

    public event DragMoveHandler? DragMove;
    public event PinchMoveHandler? PinchMove;
    public event TwoFingerDragMoveHandler? TwoFingerDragMove;
    public event FingerTapHandler? FingerTap;

    /// <summary>The recogniser of <paramref name="scene"/>, made and installed on first use.</summary>
    public static GestureRecognizer Of(Scene scene)
    {
        if (Recognizers.TryGetValue(scene, out var existing)) return existing;
        var made = new GestureRecognizer { scene = scene };
        Recognizers.Add(scene, made);
        scene.AddSystem(made);
        return made;
    }

    /// <summary>The recogniser of the current scene.</summary>
    public static GestureRecognizer Current => Of(Scene.Current);

    public FramePhase Phase => FramePhase.Gestures;

    public GestureSettings Settings { get; } = new();

    /// <summary>Whether a one-finger drag is under way.</summary>
    public bool IsDragging
    {
        get
        {
            foreach (var finger in fingers)
                if (finger.Dragging) return true;
            return false;
        }
    }

    public void Run(Scene running)
    {
        scene = running;
        var input = running.Input;
        double now = running.Clock.Time;
        if (input.Touches.Count > 0 || HasTouchFinger()) ReadTouches(input, now);
        else ReadMouse(input, now);
        Recognise();
        ReleaseLifted(now);
    }

    private void ReadTouches(InputState input, double now)
    {
        foreach (var finger in fingers) finger.Seen = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var finger = Held(touch.FingerId);
            bool ending = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (finger is null)
            {
                if (ending && touch.Phase == TouchPhase.Canceled) continue;
                finger = Down(touch.FingerId, touch.Position, now);
            }
            finger.Seen = true;
            finger.Position = touch.Position;
            if (ending)
            {
                finger.Lifted = true;
                finger.Cancelled = touch.Phase == TouchPhase.Canceled;
            }
        }
        foreach (var finger in fingers)
        {
            if (finger.Seen || finger.Lifted) continue;
            // A finger the input stopped reporting without an end: lift it without a tap.
            finger.Lifted = true;
            finger.Cancelled = true;
        }
    }

    private void ReadMouse(InputState input, double now)
    {
        var position = input.MousePosition;
        var mouseFinger = Held(-1);
        if (input.GetMouseButton(0))
        {
            mouseFinger ??= Down(-1, position, now);
            mouseFinger.Position = position;
        }
        else if (mouseFinger is not null)
        {
            mouseFinger.Position = position;
            mouseFinger.Lifted = true;
        }

        if (input.Scroll != 0)
            Raise(PinchMove, position, position, input.Scroll * Settings.WheelStepPixels);

        bool secondary = input.GetMouseButton(1) || input.GetMouseButton(2);
        if (secondary && !secondaryHeld)
        {
            secondaryHeld = true;
            secondaryDragging = false;
            secondaryStart = secondaryLast = position;
            if (Settings.IgnorePointersOverInterface && OverInterface(position)) secondaryHeld = false;
        }
        else if (secondary && secondaryHeld)
        {
            if (!secondaryDragging && Vector2.Distance(position, secondaryStart) >= Settings.TwoFingerDragThreshold) secondaryDragging = true;
            if (secondaryDragging && position != secondaryLast)
            {
                Raise(TwoFingerDragMove, position, position - secondaryLast);
                secondaryLast = position;
            }
        }
        else if (!secondary)
        {
            secondaryHeld = false;
            secondaryDragging = false;
        }
    }

    private Finger Down(int id, Vector2 position, double now)
    {
        var finger = spare.Count > 0 ? spare.Pop() : new Finger();
        finger.Id = id;
        finger.Index = LowestFreeIndex();
        finger.Start = finger.Position = finger.Previous = position;
        finger.DownTime = now;
        finger.Blocked = Settings.IgnorePointersOverInterface && OverInterface(position);
        finger.Dragging = false;
        finger.SharedWithAnother = false;
        finger.Lifted = false;
        finger.Cancelled = false;
        finger.Seen = true;
        fingers.Add(finger);
        return finger;
    }

    private int LowestFreeIndex()
    {
        for (int index = 0; ; index++)
        {
            bool taken = false;
            foreach (var finger in fingers)
                if (finger.Index == index && !finger.Lifted) taken = true;
            if (!taken) return index;
        }
    }

    /// <summary>The finger with this id that is still down, or null.</summary>
    private Finger? Held(int id)
    {
        foreach (var finger in fingers)
            if (finger.Id == id && !finger.Lifted) return finger;
        return null;
    }

    private bool HasTouchFinger()
    {
        foreach (var finger in fingers)
            if (finger.Id >= 0) return true;
        return false;
    }

    private bool OverInterface(Vector2 position) => scene is not null && InterfaceEvents.Find(scene)?.IsPointerOverInterface(position) == true;

    private void Recognise()
    {
        active.Clear();
        foreach (var finger in fingers)
            if (!finger.Blocked) active.Add(finger);
        active.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        if (active.Count >= 2)
        {
            foreach (var finger in active)
            {
                finger.SharedWithAnother = true;
                finger.Dragging = false;
            }
            TwoFingers(active[0], active[1]);
        }
        else
        {
            if (pairA is not null)
            {
                // Back to one finger after a two-finger gesture: a new drag measures from where it was.
                foreach (var finger in active) finger.Start = finger.Previous;
                EndPair();
            }
            if (active.Count == 1) OneFinger(active[0]);
        }
        foreach (var finger in fingers) finger.Previous = finger.Position;
    }

    private void OneFinger(Finger finger)
    {
        if (!finger.Dragging)
        {
            if (Vector2.Distance(finger.Position, finger.Start) < Settings.DragThreshold) return;
            finger.Dragging = true;
            Raise(DragMove, finger.Position, finger.Position - finger.Start);
            return;
        }
        if (finger.Position != finger.Previous) Raise(DragMove, finger.Position, finger.Position - finger.Previous);
    }

    private void TwoFingers(Finger a, Finger b)
    {
        if (!ReferenceEquals(a, pairA) || !ReferenceEquals(b, pairB))
        {
            // A new pair: measure from the positions of the previous frame (where the second finger went down).
            pairA = a;
            pairB = b;
            pairStartA = a.Previous;
            pairStartB = b.Previous;
            lastGap = Vector2.Distance(pairStartA, pairStartB);
            lastMidpoint = (pairStartA + pairStartB) / 2;
            pinching = false;
            twoDragging = false;
        }
        float gap = Vector2.Distance(a.Position, b.Position);
        if (!pinching && MathF.Abs(gap - Vector2.Distance(pairStartA, pairStartB)) >= Settings.PinchThreshold) pinching = true;
        if (pinching && gap != lastGap)
        {
            Raise(PinchMove, a.Position, b.Position, gap - lastGap);
            lastGap = gap;
        }
        var midpoint = (a.Position + b.Position) / 2;
        if (!twoDragging)
        {
            var moveA = a.Position - pairStartA;
            var moveB = b.Position - pairStartB;
            var start = (pairStartA + pairStartB) / 2;
            if (Vector2.Distance(midpoint, start) >= Settings.TwoFingerDragThreshold && Vector2.Dot(moveA, moveB) > 0) twoDragging = true;
        }
        if (twoDragging && midpoint != lastMidpoint) Raise(TwoFingerDragMove, midpoint, midpoint - lastMidpoint);
        // Until a two-finger drag begins the midpoint stays measured from the pair's start.
        if (twoDragging) lastMidpoint = midpoint;
    }

    private void EndPair()
    {
        pairA = pairB = null;
        pinching = false;
        twoDragging = false;
    }

    private void ReleaseLifted(double now)
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var finger = fingers[i];
            if (!finger.Lifted) continue;
            bool tap = !finger.Cancelled && !finger.Blocked && !finger.Dragging && !finger.SharedWithAnother
                && now - finger.DownTime <= Settings.TapMaxDuration + 1e-9
                && Vector2.Distance(finger.Position, finger.Start) < Settings.DragThreshold;
            fingers.RemoveAt(i);
            spare.Push(finger);
            if (ReferenceEquals(finger, pairA) || ReferenceEquals(finger, pairB))
            {
                // The finger that stays measures a new drag from where it is now.
                foreach (var other in fingers) other.Start = other.Position;
                EndPair();
            }
            if (!tap) continue;
            bool follows = now - lastTapTime <= Settings.MultiTapInterval + 1e-9 && Vector2.Distance(finger.Position, lastTapPosition) <= Settings.MultiTapRadius;
            lastTapCount = follows ? lastTapCount + 1 : 1;
            lastTapTime = now;
            lastTapPosition = finger.Position;
            Raise(FingerTap, finger.Index, finger.Position, lastTapCount);
        }
    }

    private static void Raise(DragMoveHandler? handler, Vector2 position, Vector2 delta)
    {
        if (handler is null) return;
        try { handler(position, delta); }
        catch (Exception error) { EngineLog.Error($"a drag handler failed: {error}"); }
    }

    private static void Raise(PinchMoveHandler? handler, Vector2 a, Vector2 b, float delta)
    {
        if (handler is null) return;
        try { handler(a, b, delta); }
        catch (Exception error) { EngineLog.Error($"a pinch handler failed: {error}"); }
    }

    private static void Raise(TwoFingerDragMoveHandler? handler, Vector2 position, Vector2 delta)
    {
        if (handler is null) return;
        try { handler(position, delta); }
        catch (Exception error) { EngineLog.Error($"a two-finger drag handler failed: {error}"); }
    }

    private static void Raise(FingerTapHandler? handler, int index, Vector2 position, int count)
    {
        if (handler is null) return;
        try { handler(index, position, count); }
        catch (Exception error) { EngineLog.Error($"a tap handler failed: {error}"); }
    }
}
