using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>A scripted camera motion: poses at key times, moved between linearly (positions) and spherically (rotations).</summary>
public sealed class CameraPath
{
    private readonly List<(double Time, DeskPose Pose)> keys = new();

    public CameraPath At(double seconds, DeskPose pose)
    {
        if (keys.Count > 0 && seconds < keys[^1].Time) throw new ArgumentException("key times must not decrease", nameof(seconds));
        keys.Add((seconds, pose));
        return this;
    }

    /// <summary>Adds a key with the camera at <paramref name="position"/> looking at <paramref name="target"/>, rolled by <paramref name="roll"/> degrees.</summary>
    public CameraPath At(double seconds, Vector3 position, Vector3 target, float roll = 0f)
        => At(seconds, LookingAt(position, target, roll));

    public double Duration => keys.Count == 0 ? 0 : keys[^1].Time;

    public DeskPose PoseAt(double seconds)
    {
        if (keys.Count == 0) return new DeskPose(Vector3.Zero, Quaternion.Identity);
        if (seconds <= keys[0].Time) return keys[0].Pose;
        for (int i = 1; i < keys.Count; i++)
        {
            if (seconds > keys[i].Time) continue;
            var (t0, a) = keys[i - 1];
            var (t1, b) = keys[i];
            float t = t1 > t0 ? (float)((seconds - t0) / (t1 - t0)) : 1f;
            return DeskPose.Lerp(a, b, t);
        }
        return keys[^1].Pose;
    }

    /// <summary>A camera pose at <paramref name="position"/> looking at <paramref name="target"/> with the desk's far side up in the picture.</summary>
    public static DeskPose LookingAt(Vector3 position, Vector3 target, float roll = 0f)
    {
        var forward = Vector3.Normalize(target - position);
        // Looking straight down, "up" in the picture is the desk's +Z (the far side).
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var look = Rotations.LookRotation(forward, up);
        return new DeskPose(position, Quaternion.Normalize(look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Rotations.Deg2Rad)));
    }
}
