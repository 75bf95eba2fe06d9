namespace Quell.Engine.Animation;

/// <summary>A named value of a controller that transitions test; <see cref="Default"/> holds floats, ints (whole) and bools (0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);
