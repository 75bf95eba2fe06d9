using System.Numerics;

namespace Quell.Engine.Animation;

/// <summary>
/// A clip bound to the objects below one animated root: each track's path is looked up once, so sampling
/// walks plain arrays. A track whose path names no object is reported once (naming the file, the clip and the
/// path) and skipped.
/// </summary>
internal sealed class ClipBinding
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    private readonly AnimationTrack[] tracks;
    private readonly Transform?[] targets;

    public ClipBinding(AnimationClip clip, Transform root, string source)
    {
        Clip = clip;
        tracks = clip.Tracks.ToArray();
        targets = new Transform?[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            targets[i] = AnimationClip.Resolve(root, tracks[i].Path);
            if (targets[i] is null) ReportOnce($"{source}: clip \"{clip.Name}\" animates \"{tracks[i].Path}\", which is not below \"{root.SceneObject.Name}\"");
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>
    /// Poses the bound objects as the clip is at <paramref name="time"/>. With a weight below 1 each value moves
    /// that far from the current pose towards the clip's (active flags switch at half weight).
    /// </summary>
    public void Apply(float time, float weight)
    {
        bool full = weight >= 0.9999f;
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = targets[i];
            if (target is null || !target.IsAlive()) continue;
            var track = tracks[i];
            var value = track.Sample(time);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                {
                    var v = new Vector3(value.X, value.Y, value.Z);
                    target.LocalPosition = full ? v : Vector3.Lerp(target.LocalPosition, v, weight);
                    break;
                }
                case AnimatedProperty.Scale:
                {
                    var v = new Vector3(value.X, value.Y, value.Z);
                    target.LocalScale = full ? v : Vector3.Lerp(target.LocalScale, v, weight);
                    break;
                }
                case AnimatedProperty.Rotation:
                {
                    var q = new Quaternion(value.X, value.Y, value.Z, value.W);
                    target.LocalRotation = full ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                    break;
                }
                case AnimatedProperty.Active:
                    if (weight >= 0.5f) target.SceneObject.SetActive(value.X > 0.5f);
                    break;
            }
        }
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
