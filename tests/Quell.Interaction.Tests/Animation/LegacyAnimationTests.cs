/*
 * Checks LegacyAnimation, which plays named clips directly, without a controller. The tests fetch
 * a clip's state through the indexer, set its speed or time, run frames of 1/60 second and compare
 * the arm's X with the point the clip should have reached. Slide makes a clip from a name, a
 * length and a start and end X, so the expected position is a straight line between the two.
 */
using Quell.Engine.Animation;
using static Quell.Interaction.Tests.Animation.AnimationFixtures;

namespace Quell.Interaction.Tests.Animation;

public class LegacyAnimationTests
{
    /// <summary>Adds a legacy animation with the clips (the first is the default) and, as on enabling, plays it when asked to.</summary>
    private static LegacyAnimation Legacy(SceneObject model, bool playAutomatically, params AnimationClip[] clips)
    {
        var animation = model.AddComponent<LegacyAnimation>();
        animation.PlayAutomatically = playAutomatically;
        // At least one clip is needed, as an empty list throws here. The first clip goes into both
        // Clip and Clips.
        animation.Clip = clips[0];
        animation.Clips.AddRange(clips);
        // The clips arrive after AddComponent, so play is started by hand once they are in place.
        if (playAutomatically) animation.Play();
        return animation;
    }

    [Fact]
    public void Played_backwards_from_its_end_the_clip_returns_to_its_start_and_stops()
    {
        using var test = new TestScene();
        var model = Model(out var arm);
        var animation = Legacy(model, false, Slide("Animation1", 2f, 0f, 2f));
        var state = animation["Animation1"]!;
        state.Speed = -1;
        // With a negative speed the clip has to start from its end. Play keeps the time set here
        // instead of going back to 0.
        state.Time = state.Length;
        animation.Play();
        test.Frame();
        Assert.Equal(2f - 1f / 60f, arm.LocalPosition.X, 3);
        test.Frames(59);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
        Assert.True(animation.IsPlaying);
        // 60 frames have brought X from 2 down to 1, and the clip reaches 0 after 60 more. The
        // extra frame carries it past the start, where it must stop.
        test.Frames(61);
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        Assert.False(animation.IsPlaying);
        Assert.False(animation.IsStatePlaying("Animation1"));
    }

    [Fact]
    public void Played_forwards_the_clip_stops_at_its_end_holding_the_pose_and_rewinds()
    {
        using var test = new TestScene();
        var animation = Legacy(Model(out var arm), true, Slide("Animation1", 1f, 0f, 3f));
        Assert.True(animation.IsPlaying);
        test.Frames(70);
        Assert.False(animation.IsPlaying);
        Assert.Equal(3f, arm.LocalPosition.X, 4);
        // Stopping puts the state's time back to 0 but doesn't sample the clip again, so the arm
        // keeps the end pose, X = 3.
        Assert.Equal(0f, animation["Animation1"]!.Time);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    public void A_speed_of_0_holds_the_pose_at_the_time_set(float normalizedTime, float x)
    {
        using var test = new TestScene();
        var animation = Legacy(Model(out var arm), true, Slide("Take 001", 4f, 0f, 2f));
        var state = animation["Take 001"]!;
        state.NormalizedTime = normalizedTime;
        state.Speed = 0;
        // At speed 0 the pose is still applied, but time stands still. For 0.25 that is 1 second
        // of 4, so X is 0.5. Even at 1 the clip never passes its end and counts as playing.
        test.Frames(30);
        Assert.Equal(x, arm.LocalPosition.X, 4);
        Assert.True(animation.IsPlaying);
        Assert.Equal(normalizedTime, state.NormalizedTime, 4);
    }

    [Fact]
    public void Playing_one_clip_stops_the_others_and_a_missing_name_is_reported_once()
    {
        using var test = new TestScene();
        var animation = Legacy(Model(out var arm), true, Slide("walk", 1f, 0f, 1f, loop: true), Slide("run", 1f, 5f, 6f, loop: true));
        test.Frames(10);
        Assert.True(animation.Play("run"));
        Assert.False(animation.IsStatePlaying("walk"));
        // 90 frames are one and a half rounds of the 1-second loop. The two clips' ranges don't
        // overlap, so an X from 5 to 6 shows that walk has no more say.
        test.Frames(90);
        Assert.InRange(arm.LocalPosition.X, 5f, 6f);
        Assert.True(animation.IsStatePlaying("run"));
        Assert.Null(animation["fly"]);
        Assert.False(animation.Play("fly"));
        // The failed lookup and the failed Play together leave one line in the log.
        Assert.Single(test.Log.Lines);
        Assert.Contains("\"fly\"", test.Log.Lines[0].Message);
    }

    [Fact]
    public void A_clip_plays_on_enable_when_set_to_play_automatically()
    {
        using var test = new TestScene();
        var model = Model(out var arm);
        model.SetActive(false);
        // PlayAutomatically isn't touched, so this also relies on it being on by default. The
        // object is inactive, so nothing plays until it is switched on.
        var animation = model.AddComponent<LegacyAnimation>();
        animation.Clip = Slide("auto", 1f, 0f, 1f);
        test.Frames(10);
        Assert.Equal(0f, arm.LocalPosition.X);
        model.SetActive(true);
        test.Frames(30);
        Assert.Equal(0.5f, arm.LocalPosition.X, 2);
    }
}
