using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// One pointer (the mouse's primary button or one finger) as the interface sees it. The event system keeps
/// one instance per pointer and hands the same instance to every handler, so handlers must not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is, in screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost raycast-target graphic under the pointer this frame, or null.</summary>
    public Graphic? Hovered { get; internal set; }

    /// <summary>The object that received the press (its down or click handler), or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object receiving drag events while the pointer is held, or null.</summary>
    public SceneObject? DragObject { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Whether the current press began over a raycast-target graphic.</summary>
    public bool PressBeganOverInterface { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Whether a drag waits for the pointer to move past the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas hit at the press (null for an overlay canvas).</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>Set by a handler to say that the event has been dealt with.</summary>
    public bool Used { get; set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
