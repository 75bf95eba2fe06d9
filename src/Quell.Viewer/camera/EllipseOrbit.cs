using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Moves its object along an ellipse in the parent's horizontal plane: (amplitudeX cos θ, 0, amplitudeZ sin θ)
/// with θ = 2π · t · frequency + phase and t the scene's time, so a disabled orbit resumes where time has gone.
/// </summary>
public class EllipseOrbit : Component
{
    public float amplitudeX = 2f;
    public float amplitudeZ = 3f;
    public float periodInSec = 120f;
    [NonSerialized] public float frequency = 2f;
    public float phase = 0.5f;
    [NonSerialized] public float twoPi = 6.2831855f;

    protected override void OnStarted() => frequency = 1f / periodInSec;

    protected override void OnUpdate()
    {
        float t = (float)Scene.Clock.Time;
        float theta = twoPi * t * frequency + phase;
        Transform.LocalPosition = new Vector3(amplitudeX * MathF.Cos(theta), 0f, amplitudeZ * MathF.Sin(theta));
    }
}
