using System.Numerics;

namespace Quell.Engine.Gestures;

// The gesture events' signatures. Positions and deltas are screen pixels, origin bottom-left, Y up.

/// <summary>One finger moved while dragging: where it is now and how far it moved since the last event.</summary>
public delegate void DragMoveHandler(Vector2 fingerPos, Vector2 delta);

/// <summary>Two fingers changed their gap: both positions, and the change of the gap in pixels (positive when spreading).</summary>
public delegate void PinchMoveHandler(Vector2 fingerPos1, Vector2 fingerPos2, float delta);

/// <summary>Two fingers moved together: their midpoint now and how far it moved since the last event.</summary>
public delegate void TwoFingerDragMoveHandler(Vector2 fingerPos, Vector2 delta);

/// <summary>A finger tapped: which finger (0 for the first down), where, and how many taps in a row at that spot.</summary>
public delegate void FingerTapHandler(int fingerIndex, Vector2 fingerPos, int tapCount);
