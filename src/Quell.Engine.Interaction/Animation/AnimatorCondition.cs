namespace Quell.Engine.Animation;

/// <summary>One test of a transition: a parameter (by index into the controller's list), a mode and a threshold.</summary>
public sealed record AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
