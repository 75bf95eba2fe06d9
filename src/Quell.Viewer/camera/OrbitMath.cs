using System.Numerics;

namespace Vantor.Quell;

/// <summary>The arithmetic the orbit controllers share: angle clamping and gliding a value towards another.</summary>
internal static class OrbitMath
{
    /// <summary>Adds 360 below -360, then subtracts 360 above 360 (only angles beyond ±360 are wrapped), then clamps to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, Math.Max(min, max));
    }

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by the fraction Δt × rate of the way, clamped to [0, 1]; angles glide numerically.</summary>
    public static float Glide(float from, float to, float dt, float rate) => from + (to - from) * Math.Clamp(dt * rate, 0f, 1f);

    public static Vector3 Glide(Vector3 from, Vector3 to, float dt, float rate) => from + (to - from) * Math.Clamp(dt * rate, 0f, 1f);
}
