namespace Quell.Engine.Animation;

/// <summary>
/// A way from one state (<see cref="From"/>, an index into the layer's states, or -1 for any state) to
/// another. It is taken when every condition holds and, with <see cref="HasExitTime"/>, once the source
/// state's normalised time has reached <see cref="ExitTime"/>. The blend lasts <see cref="Duration"/>
/// seconds, or that fraction of the source state's length when <see cref="FixedDuration"/> is off.
/// </summary>
public sealed record AnimatorTransition(int From, int To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime, float ExitTime, float Duration, bool FixedDuration);
