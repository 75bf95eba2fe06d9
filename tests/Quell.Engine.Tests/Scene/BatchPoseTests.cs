/*
 * Poses two identical chains of bones, one through SetLocalPose bone by bone and one through a
 * single Transform.SetLocalPoses call, and expects the same world poses. A leaf below the batched
 * chain, with a Counter watching it, shows how often a batch is felt further down. Version numbers
 * taken before the call give the base for counting changes.
 */
using System.Numerics;

namespace Quell.Engine.Tests.Scene;

/// <summary>Poses set together: the same world poses as setting them one by one, with one change counted per transform.</summary>
public class BatchPoseTests
{
    private sealed class Counter : IPoseWatcher
    {
        public int Told;
        public void PoseChanged(Transform transform) => Told++;
    }

    private static List<Transform> Chain(int length)
    {
        var bones = new List<Transform>();
        Transform? parent = null;
        for (int i = 0; i < length; i++)
        {
            var bone = new SceneObject($"bone{i}").Transform;
            // Keeps the local pose when attaching, and each bone then sits one unit above its
            // parent.
            if (parent is not null) bone.SetParent(parent, worldPositionStays: false);
            bone.LocalPosition = new Vector3(0, 1, 0);
            bones.Add(bone);
            parent = bone;
        }
        return bones;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_posed_at_once_ends_where_one_by_one_ends_and_counts_one_change_per_bone(bool childrenFirst)
    {
        Stage.New();
        var single = Chain(6);
        var batched = Chain(6);
        // Not part of the batch, so a change of its version can only come from the bones above it.
        var leaf = new SceneObject("leaf").Transform;
        leaf.SetParent(batched[^1], worldPositionStays: false);
        var watcher = new Counter();
        leaf.AddPoseWatcher(watcher);
        _ = leaf.Position;
        var positions = new Vector3[6];
        var rotations = new Quaternion[6];
        var scales = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            positions[i] = new Vector3(i * 0.1f, 1, -i * 0.2f);
            rotations[i] = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.2f, -0.05f * i);
            scales[i] = new Vector3(1 + 0.1f * i);
            single[i].SetLocalPose(positions[i], rotations[i], scales[i]);
        }
        var order = Enumerable.Range(0, 6).ToArray();
        // Children ahead of parents in the arrays must give the same result as parents first.
        if (childrenFirst) Array.Reverse(order);
        var versions = batched.Select(b => b.Version).ToArray();
        int leafVersion = leaf.Version;
        // The four arrays run in parallel: each is picked through the same order, so entry k
        // describes one bone in all of them.
        Transform.SetLocalPoses(order.Select(i => batched[i]).ToArray(), order.Select(i => positions[i]).ToArray(), order.Select(i => rotations[i]).ToArray(), order.Select(i => scales[i]).ToArray());
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Vector3.Distance(single[i].Position, batched[i].Position) < 1e-5f, $"bone {i}: {batched[i].Position} against {single[i].Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(single[i].Rotation, batched[i].Rotation)) > 0.99999f, $"bone {i} turned differently");
            Assert.Equal(versions[i] + 1, batched[i].Version);
        }
        // All six bones above the leaf moved, yet it counts one change and not six.
        Assert.Equal(leafVersion + 1, leaf.Version);
        Assert.Equal(1, watcher.Told);
        // A later batch counts again.
        Transform.SetLocalPoses([batched[0]], [Vector3.Zero], [Quaternion.Identity], [Vector3.One]);
        // Only the first bone was set this time, so the change reached the leaf through the five
        // bones between.
        Assert.Equal(leafVersion + 2, leaf.Version);
        Assert.Equal(2, watcher.Told);
    }
}
