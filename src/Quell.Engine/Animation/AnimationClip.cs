using System.Numerics;

namespace Quell.Engine;

public enum TrackInterpolation
{
    Linear,
    Step,
    /// <summary>Cubic Hermite with in- and out-tangents stored around each value (glTF CUBICSPLINE layout).</summary>
    CubicSpline,
}

public enum AnimatedProperty
{
    Position,
    Rotation,
    Scale,
    Active,
}

/// <summary>
/// One animated property of one object, found by <see cref="Path"/> below the animated object ("" is the
/// object itself, "Arm/Hand" a grandchild). Values: Vector3 for position and scale, Quaternion as Vector4
/// (x, y, z, w) for rotation, X &gt; 0.5 for active. For <see cref="TrackInterpolation.CubicSpline"/> the value
/// array holds in-tangent, value, out-tangent for each key.
/// </summary>
public sealed class AnimationTrack
{
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public TrackInterpolation Interpolation { get; init; }
    public float[] Times { get; init; } = [];
    public Vector4[] Values { get; init; } = [];

    public Vector4 Sample(float time)
    {
        var times = Times;
        if (times.Length == 0) return default;
        bool cubic = Interpolation == TrackInterpolation.CubicSpline;
        Vector4 ValueAt(int key) => cubic ? Values[key * 3 + 1] : Values[key];
        if (time <= times[0]) return ValueAt(0);
        int last = times.Length - 1;
        if (time >= times[last]) return ValueAt(last);
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return ValueAt(hi);
        hi = ~hi;
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float t = span > 0 ? (time - times[lo]) / span : 0f;
        switch (Interpolation)
        {
            case TrackInterpolation.Step:
                return ValueAt(lo);
            case TrackInterpolation.CubicSpline:
            {
                var p0 = Values[lo * 3 + 1];
                var m0 = Values[lo * 3 + 2] * span;
                var p1 = Values[hi * 3 + 1];
                var m1 = Values[hi * 3] * span;
                float t2 = t * t, t3 = t2 * t;
                var v = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
                return Property == AnimatedProperty.Rotation ? Vector4.Normalize(v) : v;
            }
            default:
                if (Property == AnimatedProperty.Rotation)
                {
                    var a = ValueAt(lo);
                    var b = ValueAt(hi);
                    var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                }
                return Vector4.Lerp(ValueAt(lo), ValueAt(hi), t);
        }
    }
}

/// <summary>
/// A named animation: tracks that move transforms and switch objects on and off, its length in seconds and
/// whether it loops by default.
/// </summary>
public sealed class AnimationClip : Asset
{
    public List<AnimationTrack> Tracks { get; } = new();

    public float Length { get; set; }

    public bool Loop { get; set; }

    public float FrameRate { get; set; } = 30f;

    /// <summary>Poses the objects below <paramref name="root"/> as they are at <paramref name="time"/> seconds.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var track in Tracks)
        {
            var target = Resolve(root.Transform, track.Path);
            if (target is null) continue;
            var value = track.Sample(time);
            switch (track.Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(value.X, value.Y, value.Z); break;
                case AnimatedProperty.Rotation: target.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W); break;
                case AnimatedProperty.Active: target.SceneObject.SetActive(value.X > 0.5f); break;
            }
        }
    }

    /// <summary>The transform at a slash-separated path of child names below <paramref name="root"/>.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var node = root;
        foreach (var part in path.Split('/'))
        {
            node = node.Find(part);
            if (node is null) return null;
        }
        return node;
    }
}
