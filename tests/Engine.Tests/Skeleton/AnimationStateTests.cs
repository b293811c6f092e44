/*
 * Plays the animations of SkeletonFixture through an AnimationState and checks the resulting bone
 * poses, attachments and notifications. Pose supplies a skeleton and a state over the same data,
 * and Step advances the state, applies it to the skeleton and recomputes world transforms, which
 * must happen in that order before world values are read. Tests about notifications attach
 * Record's handlers before starting an animation, so that its start is logged too.
 */
using Engine.Skeleton;
using static Engine.Tests.Skeleton.SkeletonFixture;

namespace Engine.Tests.Skeleton;

public sealed class AnimationStateTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares to three decimals, since the rotated positions come from float trigonometry.
    /// </summary>
    static void AssertAt(Bone b, float x, float y)
    {
        Assert.Equal(x, b.WorldX, 3);
        Assert.Equal(y, b.WorldY, 3);
    }

    [Fact]
    public void BonesFollowTheKeysAtChosenTimes()
    {
        var (sk, state) = Pose();
        var hand = sk.FindBone("hand")!;
        AssertAt(hand, 15, 0); // setup pose
        state.SetAnimation(0, "swing", false);
        Step(sk, state, 0);
        AssertAt(hand, 15, 0);
        Step(sk, state, 0.5f); // mid-key: 45 degrees
        // The hand lies 5 along an arm rooted at (10, 0), so at 45 degrees both its offsets are 5
        // times the square root of one half, about 3.536.
        AssertAt(hand, 10 + 5 * MathF.Sqrt(0.5f), 5 * MathF.Sqrt(0.5f));
        Assert.Equal(45, hand.WorldRotation, 3);
        Step(sk, state, 0.5f); // last key
        AssertAt(hand, 10, 5);
        Step(sk, state, 3); // held after the end when not looping
        AssertAt(hand, 10, 5);
        state.SetAnimation(0, "swing", true);
        Step(sk, state, 1.25f); // looping: a quarter into the second pass
        // 1.25 s into a 1 s loop is 0.25 s into the pass, and a quarter of 90 degrees is 22.5.
        Assert.Equal(22.5f, sk.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void AMixBlendsHalfWayAtHalfTheDurationAndAttachmentsSwitchThere()
    {
        var (sk, state) = Pose(defaultMix: 0.4f);
        // A duration set for a pair overrides the default, and it is directional: this covers
        // raise to still, while still to raise keeps 0.4.
        state.Data.SetMix("raise", "still", 0);
        state.SetAnimation(0, "still", true);
        Step(sk, state, 0.1f);
        var raise = state.SetAnimation(0, "raise", true)!;
        Assert.Equal(0.4f, raise.MixDuration);
        // 0.19 of 0.4 s is a mix of 0.475, just short of half; the next 0.01 s brings it to
        // exactly 0.5, where 0 and 90 degrees blend to 45.
        Step(sk, state, 0.19f);
        Assert.Equal("fist", sk.FindSlot("hand")!.Attachment!.Name); // under half way the old attachment stays
        Step(sk, state, 0.01f);
        Assert.Equal(45, sk.FindBone("arm")!.Rotation, 3);
        Assert.Equal("open", sk.FindSlot("hand")!.Attachment!.Name);
        Step(sk, state, 0.2f);
        Assert.Equal(90, sk.FindBone("arm")!.Rotation, 3);
        // Once the full 0.4 s has passed, the entry lets go of the animation it was mixing from.
        Assert.Null(raise.MixingFrom);
        var arm = sk.FindSlot("arm")!;
        arm.Color = Color.Blue; // a colour no animation keys stays as set
        state.SetAnimation(0, "still", true); // the pair's own duration, 0: no mix
        Step(sk, state, 0.01f);
        Assert.Equal(0, sk.FindBone("arm")!.Rotation, 3);
        Assert.Equal("fist", sk.FindSlot("hand")!.Attachment!.Name); // no longer keyed: back to setup
        Assert.Equal(Color.Blue, arm.Color);
    }

    /// <summary>
    /// Gathers the four kinds of notification in one list, so that their relative order can be
    /// compared. An entry prints as its animation's name.
    /// </summary>
    static List<string> Record(AnimationState state)
    {
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.Event += (e, ev) => log.Add($"event {ev} {ev.Int} {ev.String} in {e}");
        state.Complete += e => log.Add("complete " + e);
        state.End += e => log.Add("end " + e);
        return log;
    }

    [Fact]
    public void NotificationsComeInOrderPerLoopAndEndWhenReplaced()
    {
        var (sk, state) = Pose();
        var log = Record(state);
        state.SetAnimation(0, "swing", true);
        // Nine steps of 0.25 s pass the hits at 0.5 and 1.5 s and the loop ends at 1 and 2 s.
        for (int i = 0; i < 9; i++) Step(sk, state, 0.25f); // to 2.25 s
        // Goes from 2.25 to 4.25 s, so hits at 2.5 and 3.5 s and loop ends at 3 and 4 s must come
        // interleaved from a single update.
        Step(sk, state, 2f); // one frame over two more passes
        // No step follows, so "end swing" and "start raise" come from this call.
        state.SetAnimation(0, "raise", false);
        Assert.Equal(new[]
        {
            "start swing",
            "event hit 3 thud in swing", "complete swing",
            "event hit 3 thud in swing", "complete swing",
            "event hit 3 thud in swing", "complete swing", "event hit 3 thud in swing", "complete swing",
            "end swing", "start raise",
        }, log);
    }

    [Fact]
    public void AVeryLongFrameOverAVeryShortLoopSendsOnlyItsLastPasses()
    {
        var data = SkeletonJson.Read("""{"bones": [{"name": "r"}], "animations": {"blink": {"bones": {"r": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.0001, "angle": 1}]}}}}}""", "blink");
        var state = new AnimationState(new AnimationStateData(data));
        int completes = 0;
        state.Complete += _ => completes++;
        state.SetAnimation(0, "blink", true);
        state.Update(1000); // ten million passes
        // The cap keeps a huge time step from sending millions of notifications; the range leaves
        // room for one more pass than the cap.
        Assert.InRange(completes, AnimationState.MaxPassesPerUpdate, AnimationState.MaxPassesPerUpdate + 1);
    }

    [Fact]
    public void AQueuedAnimationTakesOverAtTheEndOfTheOneBeforeAndHandlersMayStartAnimations()
    {
        var (sk, state) = Pose();
        var log = Record(state);
        state.SetAnimation(0, "swing", false);
        var raise = state.AddAnimation(0, "raise", false, 0)!;
        // A requested delay of 0 becomes the length of the animation before it, 1 s for swing.
        Assert.Equal(1f, raise.Delay);
        // Added after Record's handler, so "complete raise" is logged before this handler replaces
        // the entry and causes "end raise".
        state.Complete += e => { if (e.Animation.Name == "raise") state.SetAnimation(0, "still", false); };
        Step(sk, state, 0.9f);
        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        Step(sk, state, 0.2f);
        Assert.Same(raise, state.GetCurrent(0));
        // 0.9 + 0.2 is 1.1 s, and the 0.1 s beyond the swing's end is carried into raise instead
        // of being lost.
        Assert.Equal(0.1f, raise.TrackTime, 4);
        Step(sk, state, 1f);
        Assert.Equal(new[]
        {
            "start swing", "event hit 3 thud in swing", "complete swing", "end swing", "start raise",
            "complete raise", "end raise", "start still",
        }, log);
        state.SetAnimation(1, "raise", false);
        state.ClearTracks();
        // ClearTracks ends the entries in track order: still on track 0, then raise on track 1.
        Assert.Equal(new[] { "end still", "end raise" }, log.TakeLast(2));
        // An unknown animation name gives null and a log line, while a track index out of range
        // throws. MaxTracks itself is the first index refused.
        Assert.Null(state.SetAnimation(0, "fly", true));
        Assert.Contains(_host.Log, l => l.Text.Contains("no animation 'fly'"));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, "swing", true));
    }
}
