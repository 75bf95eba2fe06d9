namespace Quell.Engine.Animation;

/// <summary>
/// A state of a layer: the clip it plays (by name, resolved by the animator; empty for a state without
/// motion), its speed, and whether it loops (null: as the clip says).
/// </summary>
public sealed record AnimatorState(string Name, string Clip, float Speed, bool? Loop);
