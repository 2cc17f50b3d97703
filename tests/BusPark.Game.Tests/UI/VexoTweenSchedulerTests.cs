/*
 * Exercises the VexoTween scheduler: how it batches tweens into routines, advances progress,
 * loops, fires callbacks, hands a property from an old tween to a new one and cleans up. Each test
 * builds a TweenRig, starts tweens through static calls or transform extensions, moves time on
 * with rig.Step, then checks applied values or the scheduler's own counters and dictionaries. A
 * new tween waits for the next step, so settings such as startDelay and loops can still be changed
 * after the call that builds it. Expected frame numbers rest on a frame of 1/16 s: 0.5 s takes
 * eight steps, and a loop needs one more frame to be scheduled again.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// VexoTween.instance and the loaded curves are static, so a test running in parallel could replace
/// them in the middle of a step.
/// </summary>
[Collection("Statics")]
public class VexoTweenSchedulerTests
{
    /// <summary>
    /// Parses with the invariant culture so that "0.5" reads the same on a machine that uses a
    /// decimal comma. The length check is needed because splitting a text without entries still
    /// gives one piece, which float.Parse rejects.
    /// </summary>
    static float[] Floats(string text) =>
        text.Length == 0
            ? []
            : Array.ConvertAll(text.Split(' '), s => float.Parse(s, CultureInfo.InvariantCulture));

    /// <summary>
    /// The routine count is one per distinct duration among undelayed tweens plus one per delayed
    /// tween. In the last row the two tweens delayed by 0.25 s get a routine each although they
    /// match, and the undelayed one makes the third.
    /// </summary>
    [Theory]
    [InlineData("0.5 0.5", "0 0", 1)]
    [InlineData("0.5 0.5 0.4", "0 0 0", 2)]
    [InlineData("0.5 0.5", "0 0.25", 2)]
    [InlineData("0.5 0.5 0.5", "0.25 0.25 0", 3)]
    public void Undelayed_tweens_of_one_duration_share_a_routine_and_delayed_ones_get_their_own(string durations, string delays, int routines)
    {
        using var rig = new TweenRig(YieldType.EndOfFrame);
        var d = Floats(durations);
        var s = Floats(delays);
        // The delay is set after TweenFloat has returned, so the scheduler can't sort tweens into
        // groups at the call. It has to wait for the step, which is why RunCount is still 0 before
        // it.
        for (int i = 0; i < d.Length; i++) VexoTween.TweenFloat(0, 1, d[i], _ => { }).startDelay = s[i];

        Assert.Equal(0, rig.Tween.RunCount);
        rig.Step();
        Assert.Equal(routines, rig.Tween.RunCount);
        Assert.Empty(rig.Tween._groups);
    }

    [Fact]
    public void Equal_durations_step_on_one_progress_and_another_duration_on_its_own()
    {
        using var rig = new TweenRig();
        float a = -1, b = -1, c = -1;
        VexoTween.TweenFloat(0, 1, 0.5f, v => a = v);
        VexoTween.TweenFloat(0, 10, 0.5f, v => b = v);
        VexoTween.TweenFloat(0, 1, 0.4f, v => c = v);
        for (int frame = 1; frame <= 8; frame++)
        {
            rig.Step();
            Assert.Equal(a * 10, b, 4);
            Assert.Equal(frame / 8f, a, 5);
            // A 0.4 s tween gains 0.0625 / 0.4 = 0.15625 a frame, so it stands at 0.9375 after six
            // frames and is capped at 1 on the seventh, one frame before the 0.5 s pair.
            Assert.Equal(Math.Min(1f, frame * TweenRig.Dt / 0.4f), c, 4);
        }
        Assert.Equal(1f, a);
        Assert.Equal(1f, c);
    }

    // Values applied, and how many steps fall in each frame: a wait for the frame's end resumes in the frame that
    // started the routine, a wait for the next fixed step resumes at the fixed rate (two a frame here).
    [Theory]
    [InlineData(YieldType.Null, 0.5f, "0.125 0.25 0.375 0.5 0.625 0.75 0.875 1", "11111111")]
    [InlineData(YieldType.Null, 0.25f, "0.25 0.5 0.75 1", "1111")]
    [InlineData(YieldType.Null, 0.1f, "0.625 1", "11")]
    [InlineData(YieldType.Null, 0f, "1", "1")]
    [InlineData(YieldType.EndOfFrame, 0.5f, "0.125 0.25 0.375 0.5 0.625 0.75 0.875 1", "2111111")]
    [InlineData(YieldType.EndOfFrame, 0f, "1", "1")]
    [InlineData(YieldType.FixedStep, 0.5f, "0.125 0.1875 0.25 0.3125 0.375 0.4375 0.5 0.5625 0.625 0.6875 0.75 0.8125 0.875 0.9375 1", "12222222")]
    public void Progress_adds_one_step_of_time_over_the_length_and_ends_exactly_on_1(YieldType yieldType, float length, string values, string stepsPerFrame)
    {
        // With Null, a length of 0.1 s gives 0.0625 / 0.1 = 0.625 and then 1.25, which is capped
        // to 1. With FixedStep the first step still adds a whole frame, 0.125 of a 0.5 s run, and
        // later ones add 0.0625 each, making 1 + 7 * 2 = 15 values.
        using var rig = new TweenRig(yieldType);
        var seen = new List<float>();
        var perFrame = new System.Text.StringBuilder();
        VexoTween.TweenFloat(0, 1, length, seen.Add);
        // Three frames more than expected are run so that a step applied after the end would show
        // up in both the values and the digits.
        for (int frame = 0; frame < stepsPerFrame.Length + 3; frame++)
        {
            int before = seen.Count;
            rig.Step();
            if (seen.Count > before) perFrame.Append(seen.Count - before);
        }
        Assert.Equal(Floats(values), seen);
        Assert.Equal(stepsPerFrame, perFrame.ToString());
    }

    /// <summary>
    /// A routine applies its last value in frame 8 but only notices that the run is over when it
    /// resumes in frame 9. This extra resume is the frame in which looping tweens apply nothing.
    /// </summary>
    [Fact]
    public void The_phase_end_is_seen_on_the_resume_after_the_last_step()
    {
        using var rig = new TweenRig();
        VexoTween.TweenFloat(0, 1, 0.5f, _ => { });
        rig.Step(8);
        Assert.Equal(1, rig.Tween.RunCount);
        rig.Step();
        Assert.Equal(0, rig.Tween.RunCount);
    }

    // h: start value held, r: running, e: end value, -: nothing applied that frame.
    [Theory]
    [InlineData(0.5f, 0.5f, "hhhhhhhh" + "rrrrrrre" + "eeeeeeee" + "-" + "hhhhhhhh" + "rrrrrrre" + "eeeeeeee" + "-")]
    [InlineData(0f, 0.5f, "rrrrrrre" + "eeeeeeee" + "-" + "rrrrrrre" + "eeeeeeee" + "-")]
    [InlineData(0.5f, 0f, "hhhhhhhh" + "rrrrrrre" + "-" + "hhhhhhhh" + "rrrrrrre" + "-")]
    [InlineData(0f, 0f, "rrrrrrre" + "-" + "rrrrrrre" + "-" + "rrrrrrre" + "-")]
    public void Each_loop_holds_the_start_runs_holds_the_end_and_waits_one_frame_to_be_rescheduled(float startDelay, float loopDelay, string expected)
    {
        using var rig = new TweenRig();
        var timeline = new Timeline(rig);
        // The ends 2 and 4 make each phase readable from the value alone. The first run step
        // already gives 2 + 2 * 0.125 = 2.25, so an exact 2 can only come from the held start, and
        // 4 comes from the last step or the held end.
        var tween = VexoTween.TweenFloat(2, 4, 0.5f, v => timeline.Mark(v == 2 ? 'h' : v == 4 ? 'e' : 'r'));
        tween.startDelay = startDelay;
        tween.SetLoops(-1, loopDelay, false);
        timeline.Run(expected.Length);
        Assert.Equal(expected, timeline.ToString());
    }

    /// <summary>
    /// A count of 0 and a count of 1 both play once. A positive count is used up to 0 as runs
    /// finish, while -1 is left as it is and keeps looping: 30 frames at five a loop give six runs.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(3, 3, 0)]
    public void Loops_play_the_run_the_given_number_of_times(int loops, int expectedRuns, int loopsAfter)
    {
        using var rig = new TweenRig();
        int runs = 0;
        var tween = VexoTween.TweenFloat(0, 1, 0.25f, v => { if (v == 1) runs++; });
        tween.SetLoops(loops, 0, false);
        rig.Step(30); // five frames a loop: four steps and the rescheduling frame
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(loopsAfter, tween.loops);
    }

    // Frames (1-based) in which the callback ran over three loops of a 0.5 s tween.
    [Theory]
    [InlineData(0.25f, true, 0f, "2 11 20")]
    [InlineData(0.25f, false, 0f, "2")]
    [InlineData(0f, true, 0f, "1 10 19")]
    [InlineData(1f, true, 0f, "8 17 26")]
    [InlineData(1f, false, 0f, "8")]
    [InlineData(1.5f, true, 0f, "")]
    [InlineData(0f, true, 0.25f, "5 18")]
    public void Callback_runs_when_progress_reaches_its_threshold(float threshold, bool repeat, float startDelay, string frames)
    {
        // Progress is compared with the threshold on run steps only, so a threshold of 0 fires on
        // the first run step and not during a held start. With a 0.25 s start delay that is frame
        // 5, and a loop then lasts 4 + 8 + 1 = 13 frames, giving 18 next. Progress stops at 1, so
        // 1.5 is never reached.
        using var rig = new TweenRig();
        var fired = new List<float>();
        // An alpha tween without a value callback serves as a plain timer: it writes nothing, but
        // its progress still drives the callback.
        var timer = VexoTween.TweenAlpha(0.5f, null);
        timer.startDelay = startDelay;
        timer.SetLoops(-1, 0, repeat).SetCallback(() => fired.Add(rig.Frame), threshold);
        rig.Step(27);
        Assert.Equal(Floats(frames), fired);
    }

    /// <summary>
    /// With the repeat flag off, the callback is spent after frame 2 and stays silent through the
    /// second loop. Setting it again re-arms it, and the five further frames hold exactly one more
    /// loop, so it fires once more.
    /// </summary>
    [Fact]
    public void SetCallback_arms_a_spent_callback_again()
    {
        using var rig = new TweenRig();
        int fired = 0;
        var timer = VexoTween.TweenAlpha(0.25f, null);
        timer.SetLoops(-1, 0, false).SetCallback(() => fired++, 0.5f);
        rig.Step(10);
        Assert.Equal(1, fired);
        timer.SetCallback(() => fired++, 0.5f);
        rig.Step(5);
        Assert.Equal(2, fired);
    }

    /// <summary>
    /// Makes one second-long, undelayed tween of the named kind. One second is 16 frames, so the
    /// first tween is still running when the second is built after three steps.
    /// </summary>
    static VexoTweener Build(string kind, Transform t, Transform other) => kind switch
    {
        "position" => t.TweenPosition(new Vector3(10, 0, 0), 1f, 0f),
        "positionToTransform" => t.TweenPosition(other, 1f, 0f),
        "localPosition" => t.TweenLocalPosition(new Vector3(0, 10, 0), 1f, 0f),
        "rotation" => t.TweenRotation(MathX.Euler(0, 90, 0), 1f, 0f),
        "scale" => t.TweenLocalScale(new Vector3(3, 3, 3), 1f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// World and local position tweens on one transform count as the same property, whichever comes
    /// first, since both move the same transform. Scale and rotation have ids of their own and run
    /// beside a move.
    /// </summary>
    [Theory]
    [InlineData("position", "position", true)]
    [InlineData("position", "positionToTransform", true)]
    [InlineData("position", "localPosition", true)]
    [InlineData("localPosition", "position", true)]
    [InlineData("rotation", "rotation", true)]
    [InlineData("scale", "scale", true)]
    [InlineData("position", "scale", false)]
    [InlineData("rotation", "position", false)]
    public void A_new_tween_on_the_same_property_stops_the_old_one_when_it_starts(string first, string second, bool takesOver)
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var other = rig.NewTransform("other");
        other.Position = new Vector3(0, 0, 5);
        var old = Build(first, t, other);
        rig.Step(3);
        var next = Build(second, t, other);
        Assert.True(old.isPlaying); // told, not yet stopped
        rig.Step();
        Assert.Equal(!takesOver, old.isPlaying);
        Assert.True(next.isPlaying);
        Assert.Same(next, rig.Tween._activeTweens[next.GetTweenId()]);
    }

    [Fact]
    public void A_taken_over_move_never_writes_again()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        t.TweenPosition(new Vector3(10, 0, 0), 1f, 0f);
        rig.Step(4);
        t.TweenPosition(new Vector3(0, 0, -8), 0.5f, 0f);
        // The first move would have ended at frame 16. Twenty more steps reach frame 24, so a late
        // write from it would pull the transform off the second move's end.
        rig.Step(20);
        Assert.Equal(new Vector3(0, 0, -8), t.Position);
    }

    [Theory]
    [InlineData("none", 2)]
    [InlineData("stop", 1)]
    [InlineData("supersede", 1)]
    public void A_tween_stopped_or_superseded_in_its_loop_delay_is_not_rescheduled(string during, int runs)
    {
        // Undisturbed, the loop delay fills frames 5 to 12, frame 13 reschedules and the second
        // run starts in frame 14, inside the 17 frames stepped here. The threshold of 0 with
        // repeat on makes the callback count run starts.
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        int started = 0;
        var looping = t.TweenPosition(new Vector3(1, 0, 0), 0.25f, 0f);
        looping.SetLoops(-1, 0.5f, true).SetCallback(() => started++, 0f);
        rig.Step(7); // four run frames, then the loop delay from frame 5 to 12
        if (during == "stop") looping.Stop();
        if (during == "supersede") t.TweenPosition(new Vector3(0, 5, 0), 10f, 0f);
        rig.Step(10);
        Assert.Equal(runs, started);
        Assert.Equal(during == "none", looping.isPlaying);
    }

    /// <summary>
    /// All three moves share one id in _activeTweens. If the first tween removed that entry when
    /// its delay ran out, without checking that it still held the first tween, the third would find
    /// nothing to stop and the second would go on writing.
    /// </summary>
    [Fact]
    public void The_end_of_a_loop_delay_leaves_a_newer_tween_registered_so_a_third_still_takes_over()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var first = t.TweenPosition(new Vector3(1, 0, 0), 0.25f, 0f);
        first.SetLoops(-1, 0.5f, false);
        rig.Step(7);
        var second = t.TweenPosition(new Vector3(0, 5, 0), 10f, 0f);
        rig.Step(10); // the first tween's loop delay ends meanwhile
        Assert.Same(second, rig.Tween._activeTweens[second.GetTweenId()]);

        var third = t.TweenPosition(new Vector3(0, 0, 7), 0.25f, 0f);
        rig.Step();
        Assert.False(second.isPlaying);
        rig.Step(10);
        Assert.Equal(new Vector3(0, 0, 7), t.Position);
        Assert.False(first.isPlaying);
        // The third move finished after four steps, yet isPlaying is still true: a run that ends
        // by itself leaves the flag set, while being stopped or superseded clears it.
        Assert.True(third.isPlaying);
    }

    /// <summary>
    /// Value tweens have no target to compete for, so each gets its own id even when the callback
    /// is the same delegate. Within a frame they apply in the order they were built, which gives
    /// the alternating values.
    /// </summary>
    [Fact]
    public void Value_tweens_on_one_callback_run_side_by_side()
    {
        using var rig = new TweenRig();
        var seen = new List<float>();
        Action<float> sink = seen.Add;
        var up = VexoTween.TweenFloat(0, 1, 0.25f, sink);
        var down = VexoTween.TweenFloat(10, 0, 0.25f, sink);
        Assert.NotEqual(up.GetTweenId(), down.GetTweenId());
        rig.Step(5);
        Assert.Equal([0.25f, 7.5f, 0.5f, 5f, 0.75f, 2.5f, 1f, 0f], seen);
        Assert.True(up.isPlaying && down.isPlaying);
    }

    // Frame in which the action ran; 0 means inside the call. Two fixed steps fall in each frame at time scale 1.
    [Theory]
    [InlineData("frames", 0f, false, 1f, 0)]
    [InlineData("frames", 0f, true, 1f, 0)]
    [InlineData("frames", 1f, false, 1f, 1)]
    [InlineData("frames", 2f, false, 1f, 2)]
    [InlineData("frames", 2f, true, 1f, 1)]
    [InlineData("frames", 3f, true, 1f, 2)]
    [InlineData("frames", 2f, true, 0.5f, 2)]
    [InlineData("seconds", 0.25f, false, 1f, 4)]
    [InlineData("seconds", 0.25f, true, 1f, 4)]
    [InlineData("seconds", 0.25f, false, 0.5f, 8)]
    [InlineData("seconds", 0.25f, true, 0.5f, 4)]
    public void Delayed_calls_run_after_their_frames_or_seconds(string by, float amount, bool flag, float timeScale, int expectedFrame)
    {
        // The flag means fixed steps for the frame overload and unscaled time for the seconds
        // overload. Three fixed steps at two a frame end in frame 2; at time scale 0.5 a frame
        // holds one, so two also end in frame 2. Unscaled 0.25 s stays at four frames, while
        // scaled time needs eight.
        using var rig = new TweenRig();
        rig.World.Time.TimeScale = timeScale;
        int ranAt = -1;
        // The cast to int picks the overload that counts frames; passing the float as it is picks
        // the one that counts seconds.
        if (by == "frames") VexoTween.DelayedCall((int)amount, () => ranAt = rig.Frame, flag);
        else VexoTween.DelayedCall(amount, () => ranAt = rig.Frame, flag);
        for (int i = 0; i < 12 && ranAt < 0; i++) rig.Step();
        Assert.Equal(expectedFrame, ranAt);
    }

    [Fact]
    public void Delayed_calls_without_an_action_end_quietly()
    {
        using var rig = new TweenRig();
        VexoTween.DelayedCall(0, null, false);
        VexoTween.DelayedCall(2, null, true);
        VexoTween.DelayedCall(0.1f, null, false);
        rig.Step(5);
        Assert.Empty(rig.Problems);
        Assert.Equal(0, rig.World.Routines.RunningCount);
    }

    [Fact]
    public void Refresh_ends_every_tween_and_pending_call_and_starts_over()
    {
        // The setup puts work in each state Refresh must clear: a looping run, a move still in its
        // start delay, a timed call, a fixed-step call and a tween not yet started. Forty steps
        // outlast all their waits, so anything left over would change a count or the position.
        using var rig = new TweenRig();
        int applied = 0, called = 0;
        VexoTween.TweenFloat(0, 1, 0.5f, _ => applied++).SetLoops(-1, 0, false);
        var t = rig.NewTransform();
        t.TweenPosition(new Vector3(5, 0, 0), 0.5f, 0.25f);
        VexoTween.DelayedCall(0.5f, () => called++, false);
        VexoTween.DelayedCall(20, () => called++, true);
        rig.Step(2);
        VexoTween.TweenFloat(0, 1, 0.5f, _ => applied++); // pending
        var moved = t.Position;
        int before = applied;

        rig.Tween.Refresh();
        rig.Step(40);

        Assert.Equal(before, applied);
        Assert.Equal(0, called);
        Assert.Equal(moved, t.Position);
        Assert.Empty(rig.Tween._activeTweens);
        Assert.Empty(rig.Tween._groups);
        Assert.Equal(0, rig.World.Routines.RunningCount);

        VexoTween.TweenFloat(0, 1, 0.25f, _ => applied++);
        rig.Step(5);
        Assert.Equal(before + 4, applied);
    }

    /// <summary>
    /// Creating a second scheduler takes over VexoTween.instance, and Refresh on the first takes it
    /// back. Giving bounce the Breath curve makes the loaded set distinguishable from the built-in
    /// one.
    /// </summary>
    [Fact]
    public void Refresh_makes_the_scheduler_the_one_in_use_and_loads_its_curves()
    {
        using var rig = new TweenRig();
        Assert.Same(rig.Tween, VexoTween.instance);
        var second = rig.World.CreateWith<VexoTween>("Second");
        Assert.Same(second, VexoTween.instance);

        var custom = VexoCurves.CreateBuiltIn();
        custom.bounce = VexoCurves.Breath;
        rig.Tween.curves = custom;
        rig.Tween.Refresh();
        Assert.Same(rig.Tween, VexoTween.instance);
        Assert.Same(custom.bounce, VexoCurves.Bounce);
    }

    // A tween whose target is destroyed ends by itself; the others of its batch keep running.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_target_ends_its_own_tween_quietly(bool delayed)
    {
        // Undelayed, the three moves share one routine, so the destroyed target must not end the
        // loop over the others. Delayed by two frames, each has its own routine. Either way the
        // target dies in mid-run at frame 4.
        using var rig = new TweenRig();
        var left = rig.NewTransform("left");
        var doomed = rig.NewTransform("doomed");
        var right = rig.NewTransform("right");
        float delay = delayed ? 0.125f : 0f;
        var a = left.TweenPosition(new Vector3(-1, 0, 0), 0.5f, delay);
        var b = doomed.TweenPosition(new Vector3(0, 1, 0), 0.5f, delay);
        var c = right.TweenPosition(new Vector3(1, 0, 0), 0.5f, delay);
        rig.Step(4);
        doomed.Node.Destroy();
        rig.Step(20);

        Assert.Equal(new Vector3(-1, 0, 0), left.Position);
        Assert.Equal(new Vector3(1, 0, 0), right.Position);
        Assert.False(b.isPlaying);
        Assert.False(rig.Tween._activeTweens.ContainsKey(b.GetTweenId()));
        Assert.True(a.isPlaying && c.isPlaying);
        Assert.Empty(rig.Problems);
    }

    [Fact]
    public void A_destroyed_end_transform_ends_the_move_where_it_stands()
    {
        using var rig = new TweenRig();
        var t = rig.NewTransform();
        var goal = rig.NewTransform("goal");
        goal.Position = new Vector3(8, 0, 0);
        var move = t.TweenPosition(goal, 0.5f, 0f);
        rig.Step(4);
        var reached = t.Position;
        goal.Node.Destroy();
        rig.Step(10);
        Assert.Equal(reached, t.Position);
        Assert.False(move.isPlaying);
        Assert.Empty(rig.Problems);
    }

    /// <summary>
    /// Covers two states with the same message: the scheduler's node destroyed, and then the static
    /// reference cleared by ResetAll. The last call shows that transform extensions go through the
    /// same check.
    /// </summary>
    [Fact]
    public void Without_a_scheduler_scheduling_and_delayed_calls_fail_clearly()
    {
        using var rig = new TweenRig();
        rig.Tween.Node.Destroy();
        const string message = "No VexoTween scheduler is running: add one to the scene before tweening.";
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => VexoTween.TweenAlpha(1f, null)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => VexoTween.DelayedCall(1, () => { }, false)).Message);
        GameStatics.ResetAll();
        Assert.Null(VexoTween.instance);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => rig.NewTransform().TweenLocalScale(Vector3.One, 1f, 0f)).Message);
    }

    /// <summary>
    /// The duration is refused before the tween is queued, so _groups stays empty.
    /// ArgumentException itself appends the parameter name to the message.
    /// </summary>
    [Fact]
    public void A_duration_that_is_not_a_number_is_refused()
    {
        using var rig = new TweenRig();
        var e = Assert.Throws<ArgumentException>(() => VexoTween.TweenFloat(0, 1, float.NaN, _ => { }));
        Assert.Equal("The tween duration must be a number. (Parameter 'duration')", e.Message);
        Assert.Empty(rig.Tween._groups);
    }

    [Theory]
    [InlineData(YieldType.EndOfFrame)]
    [InlineData(YieldType.Null)]
    [InlineData(YieldType.FixedStep)]
    public void Steady_frames_of_running_tweens_allocate_nothing(YieldType yieldType)
    {
        using var rig = new TweenRig(yieldType);
        float sink = 0;
        // The mix keeps shared routines and single delayed ones running together: three durations,
        // and a 0.25 s delay on every second move. At 1000 s or more, none of them ends while
        // allocations are measured.
        for (int i = 0; i < 50; i++)
        {
            var t = rig.NewTransform("t" + i);
            t.TweenPosition(new Vector3(i, 0, 0), 1000f + i % 3, i % 2 == 0 ? 0f : 0.25f).SetCurve(VexoCurves.Smooth);
            VexoTween.TweenFloat(0, 1, 1000f, v => sink = v);
        }
        // Thirty warm-up frames get past the four-frame delays, so the allocations of starting
        // tweens fall outside the measured sixty. The check on sink at the end proves that values
        // were really being applied.
        rig.Step(30);
        long before = ThreadAllocations.Start();
        rig.Step(60);
        Assert.Equal(0, ThreadAllocations.Since(before));
        Assert.True(sink > 0);
    }
}
