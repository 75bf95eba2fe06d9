/*
 * Checks the arithmetic of transforms: reading Euler angles back, changing parents, converting
 * points between spaces, version counting and LookAt. The cases use quarter turns, round offsets
 * and a uniform scale, so the expected positions can be worked out by hand; results that pass
 * through a rotation are compared with a small tolerance.
 */
using System.Numerics;

namespace Quell.Engine.Tests.Scene;

public sealed class TransformTests
{
    /// <summary>
    /// Negative angles come back with 360 added and full turns vanish, so 720 reads as 0. A pitch
    /// of -90 looks straight up, where yaw and roll turn about the same line; both must still read
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -30f, 0f, 0f, 330f, 0f)]
    [InlineData(0f, 720f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -0.001f, 0f, 0f, 359.999f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.Equal(ex, back.X, 0.01f);
        Assert.Equal(ey, back.Y, 0.01f);
        Assert.Equal(ez, back.Z, 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_by_default_and_the_local_one_when_asked()
    {
        _ = Stage.New();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // To stay at (0,0,1) in the world, the child gets the local position (-0.5, 0, -5):
        // doubled and turned by 90° that is (-10, 0, 1), and the parent adds (10, 0, 0). Its scale
        // halves to cancel the parent's 2.
        child.SetParent(parent);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale) < 1e-4f);

        var kept = new SceneObject("k").Transform;
        kept.LocalPosition = new Vector3(0, 0, 1);
        kept.SetParent(parent, worldPositionStays: false);
        // Local (0,0,1) scaled by 2 and turned 90° about Y points along +X, from (10,0,0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), kept.Position) < 1e-4f);
        Assert.True(Vector3.Distance(kept.Position, kept.TransformPoint(Vector3.Zero)) < 1e-5f);
        // The way back: less the parent's position (2,0,0) remains, which turns back to (0,0,2)
        // and halves to (0,0,1).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0))) < 1e-4f);
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_descendant_and_world_changes_bump_the_version()
    {
        _ = Stage.New();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop of parents. The refused call leaves "b" under "a",
        // which the checks below rely on.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        int before = b.Version;
        a.LocalPosition = Vector3.One;
        // Nothing on "b" itself was set; its version changes because its parent moved it in the
        // world.
        Assert.NotEqual(before, b.Version);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void LookAt_turns_forward_towards_the_target_with_up_kept_up()
    {
        _ = Stage.New();
        var eye = new SceneObject("eye").Transform;
        eye.LookAt(new Vector3(5, 0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, eye.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, eye.Up) < 1e-5f);
        Assert.Equal(90f, eye.EulerAngles.Y, 0.01f);
    }
}
