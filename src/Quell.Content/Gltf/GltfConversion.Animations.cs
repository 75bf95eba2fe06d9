/*
 * Turns a glTF animation into an engine clip with at most one track per channel. ConvertAnimation
 * looks up each channel's node in nodeOrder, so the node tables must be filled first.
 * PathBelowRoot then spells the node's path, ConvertChannel picks the property and its value
 * conversion, and Track copies the keys out. An unusable channel drops out alone, while exceeding
 * the key limit refuses the model.
 */
using System.Numerics;
using Quell.Engine;
using SharpGLTF.Schema2;

namespace Quell.Content;

/// <summary>Animations: one track per channel, values converted like poses.</summary>
internal sealed partial class GltfConversion
{
    private AnimationClip ConvertAnimation(Animation animation)
    {
        var clip = new AnimationClip { Name = string.IsNullOrEmpty(animation.Name) ? $"Animation{animation.LogicalIndex}" : animation.Name };
        float length = 0;
        foreach (var channel in animation.Channels)
        {
            var target = channel.TargetNode;
            // A node absent from nodeOrder has no counterpart to move, so its channel is passed
            // over without a warning.
            if (target is null || !nodeOrder.TryGetValue(target.LogicalIndex, out int node)) continue;
            var track = ConvertChannel(channel, PathBelowRoot(node));
            if (track is null) continue;
            // Times rise within a kept track, so its last key is its latest. The longest track
            // sets the clip's length, which stays 0 without tracks.
            if (track.Times.Length > 0) length = Math.Max(length, track.Times[^1]);
            clip.Tracks.Add(track);
        }
        clip.Length = length;
        return clip;
    }

    private string PathBelowRoot(int node)
    {
        var names = new Stack<string>();
        // A negative parent ends the walk. The stack gives back the last name first, so pushing
        // Head, Spine, Hips joins as "Hips/Spine/Head".
        for (int i = node; i >= 0; i = nodes[i].Parent) names.Push(nodes[i].Name);
        return string.Join('/', names);
    }

    private AnimationTrack? ConvertChannel(AnimationChannel channel, string path)
    {
        switch (channel.TargetNodePath)
        {
            case PropertyPath.translation:
                return Track(channel.GetTranslationSampler(), path, AnimatedProperty.Position, Handedness.PointValue);
            case PropertyPath.rotation:
                return Track(channel.GetRotationSampler(), path, AnimatedProperty.Rotation, Handedness.RotationValue);
            case PropertyPath.scale:
                // Mirroring an axis leaves scale factors as they are, so they are only widened to
                // four components.
                return Track(channel.GetScaleSampler(), path, AnimatedProperty.Scale, s => new Vector4(s, 0));
            default:
                warnings.Add($"animation {channel.LogicalParent.LogicalIndex}: a {channel.TargetNodePath} channel is left out (morph weights are not animated)");
                return null;
        }
    }

    private AnimationTrack? Track<T>(IAnimationSampler<T>? sampler, string path, AnimatedProperty property, Func<T, Vector4> convert)
    {
        if (sampler is null) return null;
        var times = new List<float>();
        var values = new List<Vector4>();
        var mode = sampler.InterpolationMode switch
        {
            AnimationInterpolationMode.STEP => TrackInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => TrackInterpolation.CubicSpline,
            _ => TrackInterpolation.Linear,
        };
        if (mode == TrackInterpolation.CubicSpline)
        {
            foreach (var (time, (tangentIn, value, tangentOut)) in sampler.GetCubicKeys())
            {
                // One time goes with three values: key i has its in-tangent at 3i, its value at 3i
                // + 1 and its out-tangent at 3i + 2.
                times.Add(time);
                values.Add(convert(tangentIn));
                values.Add(convert(value));
                values.Add(convert(tangentOut));
            }
        }
        else
        {
            foreach (var (time, value) in sampler.GetLinearKeys())
            {
                times.Add(time);
                values.Add(convert(value));
            }
        }
        // The total carries over from track to track and grows before the order check, so a track
        // dropped below still uses up the limit. A cubic key counts once despite its three values.
        animationKeys += times.Count;
        if (animationKeys > limits.MaxAnimationKeys) throw Refuse($"more than {limits.MaxAnimationKeys} animation keys");
        for (int i = 1; i < times.Count; i++)
        {
            // Equal times fail too: 0, 0.5, 0.5 loses the track. NaN fails the comparison and
            // infinity the finite test.
            if (times[i] > times[i - 1] && float.IsFinite(times[i])) continue;
            warnings.Add($"a track of \"{path}\" has key times that do not rise; left out");
            return null;
        }
        return new AnimationTrack { Path = path, Property = property, Interpolation = mode, Times = times.ToArray(), Values = values.ToArray() };
    }
}
