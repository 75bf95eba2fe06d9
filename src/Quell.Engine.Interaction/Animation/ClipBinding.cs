using System.Numerics;

namespace Quell.Engine.Animation;

/// <summary>
/// A clip bound to the objects below one animated root: each track's path is looked up once and the tracks
/// of one object are grouped, so sampling walks plain arrays and sets each object's pose once per
/// evaluation. A track whose path names no object is reported once (naming the file, the clip and the path)
/// and skipped.
/// </summary>
internal sealed class ClipBinding
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The tracks that move one object: indices into the clip's tracks, -1 where the clip has none.</summary>
    private readonly record struct Channel(Transform Target, int Position, int Rotation, int Scale, int Active);

    private readonly AnimationTrack[] tracks;
    private readonly Channel[] channels;
    private readonly int[] cursors;
    // The posed objects and their new poses, handed to the transforms in one call (each object below counts one change).
    private readonly Transform[] posed;
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly Vector3[] scales;

    public ClipBinding(AnimationClip clip, Transform root, string source)
    {
        Clip = clip;
        tracks = clip.Tracks.ToArray();
        var byTarget = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        var list = new List<Channel>();
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = AnimationClip.Resolve(root, tracks[i].Path);
            if (target is null)
            {
                ReportOnce($"{source}: clip \"{clip.Name}\" animates \"{tracks[i].Path}\", which is not below \"{root.SceneObject.Name}\"");
                continue;
            }
            if (!byTarget.TryGetValue(target, out int slot))
            {
                slot = list.Count;
                byTarget[target] = slot;
                list.Add(new Channel(target, -1, -1, -1, -1));
            }
            var channel = list[slot];
            list[slot] = tracks[i].Property switch
            {
                AnimatedProperty.Position => channel with { Position = i },
                AnimatedProperty.Rotation => channel with { Rotation = i },
                AnimatedProperty.Scale => channel with { Scale = i },
                _ => channel with { Active = i },
            };
        }
        channels = list.ToArray();
        cursors = new int[tracks.Length];
        posed = new Transform[channels.Length];
        positions = new Vector3[channels.Length];
        rotations = new Quaternion[channels.Length];
        scales = new Vector3[channels.Length];
    }

    public AnimationClip Clip { get; }

    /// <summary>
    /// Poses the bound objects as the clip is at <paramref name="time"/>. With a weight below 1 each value moves
    /// that far from the current pose towards the clip's (active flags switch at half weight).
    /// </summary>
    public void Apply(float time, float weight)
    {
        bool full = weight >= 0.9999f;
        int n = 0;
        for (int c = 0; c < channels.Length; c++)
        {
            ref readonly var channel = ref channels[c];
            var target = channel.Target;
            if (!target.IsAlive()) continue;
            if (channel.Position < 0 && channel.Rotation < 0 && channel.Scale < 0) continue;
            var position = target.LocalPosition;
            var rotation = target.LocalRotation;
            var scale = target.LocalScale;
            if (channel.Position >= 0)
            {
                var v = Sample(channel.Position, time);
                var p = new Vector3(v.X, v.Y, v.Z);
                position = full ? p : Vector3.Lerp(position, p, weight);
            }
            if (channel.Rotation >= 0)
            {
                var v = Sample(channel.Rotation, time);
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                rotation = full ? q : Quaternion.Slerp(rotation, q, weight);
            }
            if (channel.Scale >= 0)
            {
                var v = Sample(channel.Scale, time);
                var s = new Vector3(v.X, v.Y, v.Z);
                scale = full ? s : Vector3.Lerp(scale, s, weight);
            }
            posed[n] = target;
            positions[n] = position;
            rotations[n] = rotation;
            scales[n] = scale;
            n++;
        }
        Transform.SetLocalPoses(posed.AsSpan(0, n), positions, rotations, scales);
        // Objects switch on and off once every pose is in place.
        if (weight < 0.5f) return;
        for (int c = 0; c < channels.Length; c++)
        {
            ref readonly var channel = ref channels[c];
            if (channel.Active >= 0 && channel.Target.IsAlive())
                channel.Target.SceneObject.SetActive(Sample(channel.Active, time).X > 0.5f);
        }
    }

    /// <summary>
    /// The value of track <paramref name="index"/> at <paramref name="time"/>. Playback moves forward a little
    /// each frame, so the key pair found last time is tried first (and its neighbour) before a binary search.
    /// Cubic tracks use the track's own sampler.
    /// </summary>
    private Vector4 Sample(int index, float time)
    {
        var track = tracks[index];
        var times = track.Times;
        int last = times.Length - 1;
        if (track.Interpolation == TrackInterpolation.CubicSpline || last < 1) return track.Sample(time);
        var values = track.Values;
        if (time <= times[0]) return values[0];
        if (time >= times[last]) return values[last];
        int lo = cursors[index];
        if ((uint)lo >= (uint)last || times[lo] > time || times[lo + 1] < time)
        {
            lo++;
            if ((uint)lo >= (uint)last || times[lo] > time || times[lo + 1] < time)
            {
                int found = Array.BinarySearch(times, time);
                lo = found >= 0 ? Math.Min(found, last - 1) : ~found - 1;
            }
            cursors[index] = lo;
        }
        if (track.Interpolation == TrackInterpolation.Step) return time >= times[lo + 1] ? values[lo + 1] : values[lo];
        float span = times[lo + 1] - times[lo];
        float t = span > 0 ? (time - times[lo]) / span : 0f;
        var a = values[lo];
        var b = values[lo + 1];
        if (track.Property != AnimatedProperty.Rotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static void ReportOnce(string message)
    {
        lock (Reported)
        {
            if (Reported.Count > 10_000 || !Reported.Add(message)) return;
        }
        EngineLog.Error(message);
    }
}
