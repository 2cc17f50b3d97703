/*
 * Checks the life of a single tween: delay, start, loops, time scale, completion, kill, pooling
 * and the errors for wrong use. Tests build a tween on a fresh TweenFixture, step the world by
 * frames they choose, and compare the target's value, the handle's IsActive and the fixture's log
 * of callbacks. MoveX prepares the logged linear move that the kill tests share. The CompleteKills
 * and BadInput tables feed one theory each, so a new case there needs a new row and no new test.
 */
using System.Numerics;
using BusPark.Engine.Tweening;
using static BusPark.Engine.Tests.Tweening.TweenFixture;

namespace BusPark.Engine.Tests.Tweening;

public class TweenTests
{
    // A linear move of X from 0 to 10 in 1 s with the given loops, logging its callbacks.
    static (TweenFixture f, Node n, Tween t) MoveX(int loops = 1, LoopType type = LoopType.Restart)
    {
        var f = new TweenFixture();
        var n = f.Node();
        var t = f.Tweens.MoveAxis(n, Axis.X, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStart(f.Note("start")).OnComplete(f.Note("complete")).OnKill(f.Note("kill"));
        return (f, n, t);
    }

    [Fact]
    public void Kill_without_completing_stays_where_it_is()
    {
        var (f, n, t) = MoveX();
        f.Step(0.25f);
        f.Step(0.25f);
        t.Kill();
        Assert.False(t.IsActive);
        // A further second shows that the killed tween no longer moves the node.
        f.Run(1f);
        Near(5f, n.Transform.Position.X);
        Assert.Equal(new[] { "start", "kill" }, f.Log);
    }

    /// <summary>
    /// xUnit reads this through MemberData, which needs a public static member. With 10 units a
    /// cycle, three incremental loops end at 30, and an endless incremental killed at 1.5 s ends
    /// its second cycle, at 20.
    /// </summary>
    public static TheoryData<int, LoopType, float, float, string> CompleteKills => new()
    {
        // loops, type, seconds played before the kill, X after it, callbacks after the start
        { 1, LoopType.Restart, 0.5f, 10f, "complete kill" },
        { 3, LoopType.Restart, 1.5f, 10f, "complete kill" },
        { 2, LoopType.Yoyo, 0.5f, 0f, "complete kill" },       // even yoyo ends at its start
        { 3, LoopType.Yoyo, 1.5f, 10f, "complete kill" },
        { 3, LoopType.Incremental, 0.5f, 30f, "complete kill" },
        { -1, LoopType.Yoyo, 0.5f, 0f, "kill" },               // endless yoyo: back on its start, no completion
        { -1, LoopType.Yoyo, 1.5f, 0f, "kill" },
        { -1, LoopType.Restart, 2.5f, 10f, "kill" },           // endless restart: the end of one cycle
        { -1, LoopType.Incremental, 1.5f, 20f, "kill" },       // the end of the cycle it is in
    };

    [Theory]
    [MemberData(nameof(CompleteKills))]
    public void Kill_with_completion(int loops, LoopType type, float played, float x, string callbacks)
    {
        var (f, n, t) = MoveX(loops, type);
        f.Run(played, 0.25f);
        t.Kill(complete: true);
        Assert.False(t.IsActive);
        Near(x, n.Transform.Position.X);
        // The order is fixed as well: completion first, then kill. Endless rows have no completion
        // in the log.
        Assert.Equal("start " + callbacks, string.Join(" ", f.Log));
        f.Run(1f);
        Near(x, n.Transform.Position.X);
    }

    [Theory]
    [InlineData(0.15f, 1.1f, true)]
    [InlineData(0.225f, 1.05f, true)]
    [InlineData(0.3f, 1f, false)]
    [InlineData(0.5f, 1f, false)]
    public void Two_loop_yoyo_swells_and_ends_at_its_start(float time, float scale, bool active)
    {
        var f = new TweenFixture();
        var n = f.Node();
        // The scale grows from 1 to 1.1 in 0.15 s and shrinks back in the next 0.15 s, so at 0.225
        // s it is half way back, at 1.05.
        var t = f.Tweens.Scale(n, 1.1f, 0.15f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Frames of 0.0375 s put the turn at the fourth frame and the end at the eighth. For 0.5 s
        // Run rounds to 13 frames, well past the end.
        f.Run(time, 0.075f / 2f);
        Near(scale, n.Transform.LocalScale.Y);
        Assert.Equal(active, t.IsActive);
    }

    // An endless loop finds its cycle from the one of its last frame; frames of any length, a jump over many cycles
    // among them, must still land where the loop formula puts it.
    [Theory]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f })]
    [InlineData(new[] { 0.05f, 3.37f, 0.01f, 0.2f })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f, 41.1f, 0.3f })]
    [InlineData(new[] { 0.0001f, 0.2499f, 0.25f, 0.5f, 0.125f })]
    public void An_endless_yoyo_is_where_its_cycle_puts_it_after_frames_of_any_length(float[] frames)
    {
        var f = new TweenFixture();
        var n = f.Node();
        f.Tweens.Scale(n, 2f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // A frame of no length plays the tween without using up time, so the clock kept by the
        // test can start at 0.
        f.Step(0f);
        double time = 0;
        foreach (var frame in frames)
        {
            f.Step(frame);
            time += frame;
            // Finds the cycle afresh from the total time. After 0.05 + 3.37 = 3.42 s it is cycle
            // 13, which began at 3.25; 0.17 s into it is 0.68 of the way, and as odd cycles run
            // backwards the scale is 1 + 0.32.
            int cycle = (int)Math.Floor(time / 0.25);
            double into = time - cycle * 0.25;
            double u = (cycle & 1) == 0 ? into / 0.25 : 1 - into / 0.25;
            Near((float)(1 + u), n.Transform.LocalScale.X, 2e-3f);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2.75f, 2.75f)]
    [InlineData(4f, 3f)]
    public void Incremental_loops_keep_adding_the_change(float time, float value)
    {
        var f = new TweenFixture();
        // Begins outside the range of the tween, so a setter that never ran would fail the check.
        float v = -1f;
        // Each loop begins where the last one ended: 1.5 s gives 1.5. After the third loop the
        // value stays at 3, which the case of 4 s checks.
        f.Tweens.Value(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        f.Run(time, 0.25f);
        Near(value, v);
    }

    [Fact]
    public void Delay_holds_the_start_values_and_the_start_callback()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var t = f.Tweens.MoveAxis(n, Axis.X, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(f.NoteTime("start"));
        f.Run(0.25f, 0.125f);
        // During the delay the tween counts as active but not as playing.
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        Assert.Empty(f.Log);
        // Moved by hand during the delay: the tween starts from here.
        n.Transform.Position = new Vector3(4, 0, 0);
        // The delay ends exactly at this frame, so the tween starts with no time played and X is
        // still 4. Half a second later it has covered half of the 6 units left, which gives 7.
        f.Run(0.25f, 0.125f);
        Assert.Equal(new[] { "start@0.5" }, f.Log);
        Assert.True(t.IsPlaying);
        Near(4f, n.Transform.Position.X);
        f.Run(0.5f, 0.125f);
        Near(7f, n.Transform.Position.X);
        f.Run(0.5f, 0.125f);
        Near(10f, n.Transform.Position.X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_but_not_unscaled_ones()
    {
        var f = new TweenFixture();
        var scaled = f.Node("a");
        var unscaled = f.Node("b");
        f.Tweens.MoveAxis(scaled, Axis.X, 10f, 1f).SetEase(Ease.Linear);
        f.Tweens.MoveAxis(unscaled, Axis.X, 10f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        f.Tweens.DelayedCall(0.5f, f.Note("unscaled call"), ignoreTimeScale: true);
        f.Tweens.DelayedCall(0.5f, f.Note("scaled call"));
        // Stops world time for scaled tweens, while the frames keep their full length for those
        // that ignore the scale. The unscaled move therefore covers 5 of its 10 units.
        f.World.Time.TimeScale = 0f;
        f.Run(0.5f, 0.125f);
        Near(0f, scaled.Transform.Position.X);
        Near(5f, unscaled.Transform.Position.X);
        Assert.Equal(new[] { "unscaled call" }, f.Log);
    }

    [Fact]
    public void Zero_length_delayed_call_runs_in_the_next_pass()
    {
        var f = new TweenFixture();
        var t = f.Tweens.DelayedCall(0f, f.Note("call"), ignoreTimeScale: true);
        f.World.Time.TimeScale = 0f;
        // A zero delay does not run the call at once. It waits for the next step, which runs it
        // even though that step is 0 s long and the time scale is 0.
        Assert.True(t.IsActive);
        f.Step(0f);
        Assert.Equal(new[] { "call" }, f.Log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_all_except_456_spares_only_that_id()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var plain = f.Tweens.Move(n, Vector3.One, 1f);
        var other = f.Tweens.Scale(n, 2f, 1f).SetId(7);
        var kept = f.Tweens.DelayedCall(1f, f.Note("kept")).SetId(456);
        var seq = f.Tweens.Sequence().Append(f.Tweens.Move(n, Vector3.Zero, 1f)).SetId(0);
        // The count is of plain, other and seq. The move inside the sequence is not counted apart
        // from it, and neither a tween without an id nor one with id 0 is spared.
        Assert.Equal(3, f.Tweens.KillAllExcept(456));
        Assert.False(plain.IsActive || other.IsActive || seq.IsActive);
        Assert.True(kept.IsActive);
        f.Run(1f, 0.25f);
        Assert.Equal(new[] { "kept" }, f.Log);
    }

    [Fact]
    public void Kill_by_id_and_by_target()
    {
        var f = new TweenFixture();
        var a = f.Node("a");
        var b = f.Node("b");
        var a1 = f.Tweens.Move(a, Vector3.One, 1f);
        var a2 = f.Tweens.Rotate(a, new Vector3(0, 90, 0), 1f);
        var b1 = f.Tweens.Move(b, Vector3.One, 1f).SetId(3);
        // Both tweens on a go, whatever their kind, and the one on b stays for the kill by id.
        Assert.Equal(2, f.Tweens.KillTarget(a));
        Assert.False(a1.IsActive || a2.IsActive);
        Assert.True(b1.IsActive);
        Assert.Equal(1, f.Tweens.Kill(3));
        Assert.False(b1.IsActive);
        // Nothing is left once both kills are done, so killed tweens leave the active count
        // without another step.
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Destroyed_target_is_dropped_silently_and_waiting_routines_resume()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var waiter = f.Node("w").AddComponent<Waiter>();
        var t = f.Tweens.MoveAxis(n, Axis.X, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(f.Note("update")).OnComplete(f.Note("complete")).OnKill(f.Note("kill"));
        waiter.WaitFor(t);
        f.Step(0.25f);
        // The first frame logged an update. After clearing, an entry could come just from the
        // destruction, and not even OnKill may run for it.
        f.Log.Clear();
        f.World.Destroy(n);
        f.Step(0.25f);
        Assert.False(t.IsActive);
        Assert.Empty(f.Log);
        // The waiting routine is given one more frame to notice that its tween has gone. Without
        // the release it would wait for ever.
        f.Step(0.25f);
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void Tweens_run_on_inactive_nodes()
    {
        var f = new TweenFixture();
        var n = f.Node();
        n.SetActive(false);
        f.Tweens.MoveAxis(n, Axis.X, 10f, 1f).SetEase(Ease.Linear);
        f.Run(0.5f, 0.25f);
        Near(5f, n.Transform.Position.X);
    }

    [Fact]
    public void Routine_resumes_on_completion()
    {
        var f = new TweenFixture();
        var waiter = f.Node("w").AddComponent<Waiter>();
        var t = f.Tweens.Move(f.Node(), Vector3.One, 0.5f);
        waiter.WaitFor(t);
        // Half of the tween's time. The second run goes one frame beyond the end, which leaves the
        // routine room to resume.
        f.Run(0.25f, 0.25f);
        Assert.False(waiter.Resumed);
        f.Run(0.5f, 0.25f);
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void Pooled_objects_are_reused_and_old_handles_stay_inert()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var old = f.Tweens.MoveAxis(n, Axis.X, 1f, 0.25f);
        f.Run(0.5f, 0.25f);
        Assert.False(old.IsActive);
        // The finished tween has gone back to the pool, where the next one created takes it out
        // again. From then on the old handle and the fresh one stand for the same pooled object.
        Assert.Equal(1, f.Tweens.PooledCount);

        var fresh = f.Tweens.MoveAxis(n, Axis.X, 5f, 1f).OnKill(f.Note("fresh killed"));
        Assert.Equal(0, f.Tweens.PooledCount);
        Assert.False(old.IsActive);
        // Neither call may reach the fresh tween, whose OnKill would then appear in the log. Kill
        // and Complete on an ended handle do nothing, but changing its settings throws.
        old.Kill();
        old.Complete();
        Assert.True(fresh.IsActive);
        Assert.Empty(f.Log);
        Assert.NotEqual(old, fresh);
        Assert.Throws<InvalidOperationException>(() => old.SetEase(Ease.Linear));
    }

    [Fact]
    public void Callback_that_throws_is_logged_and_the_tween_goes_on()
    {
        var f = new TweenFixture();
        var n = f.Node();
        // The exception must not come out of the step, nor keep the move from reaching 10 and
        // completing.
        f.Tweens.MoveAxis(n, Axis.X, 10f, 0.5f).OnStart(() => throw new InvalidOperationException("boom")).OnComplete(f.Note("complete"));
        f.Run(0.5f, 0.25f);
        Near(10f, n.Transform.Position.X);
        Assert.Equal(new[] { "complete" }, f.Log);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var f = new TweenFixture();
        var n = f.Node();
        f.Tweens.MoveAxis(n, Axis.X, 1f, 1f);
        f.Run(0.5f, 0.25f);
        // OutQuad at half time is 1 - 0.5² = 0.75, where a linear ease would give 0.5.
        Near(0.75f, n.Transform.Position.X);
    }

    [Fact]
    public void Speed_based_move_takes_distance_over_speed_from_where_it_starts()
    {
        var f = new TweenFixture();
        var n = f.Node(position: new Vector3(0, 0, 0));
        var t = f.Tweens.Move(n, new Vector3(0, 0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.25f);
        n.Transform.Position = new Vector3(0, 0, 5); // start is read after the delay: 5 units at 5 u/s
        // The delay takes the first 0.25 s and the move has the other 0.25 s of its one second, so
        // Z is 5 + 1.25 = 6.25. Measured from 0, the duration would have been 2 s.
        f.Run(0.5f, 0.25f);
        Assert.Equal(1f, t.Duration, 1e-4f);
        Near(new Vector3(0, 0, 6.25f), n.Transform.Position);
        f.Run(1f, 0.25f);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Each row pairs the full message with a build that must throw it. The builds return a Tween
    /// just to fit the delegate. Rows with two statements first do something valid, such as nesting
    /// the tween, so that the next call is the one that fails.
    /// </summary>
    public static TheoryData<string, Func<TweenSystem, Node, Tween>> BadInput => new()
    {
        { "A duration must be a finite number of seconds, 0 or more. (Parameter 'seconds')\nActual value was -1.", (s, n) => s.Move(n, Vector3.One, -1f) },
        { "Loops must be -1 (endless) or 0 and more. (Parameter 'loops')\nActual value was -2.", (s, n) => s.Move(n, Vector3.One, 1f).SetLoops(-2) },
        { "A path needs at least one waypoint. (Parameter 'waypoints')", (s, n) => s.Path(n, ReadOnlySpan<Vector3>.Empty, 1f) },
        { "A jump needs at least one hop. (Parameter 'count')\nActual value was 0.", (s, n) => s.Jump(n, Vector3.One, 1f, 0, 1f) },
        { "This kind of tween cannot be speed-based.", (s, n) => s.PunchScale(n, Vector3.One, 1f).SetSpeedBased() },
        { "An endless tween cannot be put in a sequence.", (s, n) => s.Sequence().Append(s.Move(n, Vector3.One, 1f).SetLoops(-1)) },
        { "A speed-based tween cannot be put in a sequence.", (s, n) => s.Sequence().Append(s.Move(n, Vector3.One, 1f).SetSpeedBased()) },
        { "The tween is inside a sequence; its timing can no longer change.", (s, n) =>
            { var t = s.Move(n, Vector3.One, 1f); s.Sequence().Append(t); return t.SetDelay(1f); } },
        { "The tween is already in a sequence.", (s, n) =>
            { var t = s.Move(n, Vector3.One, 1f); s.Sequence().Append(t); return s.Sequence().Append(t); } },
        { "A sequence cannot contain itself.", (s, n) => { var q = s.Sequence(); return q.Append(q); } },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_a_clear_error(string message, Func<TweenSystem, Node, Tween> build)
    {
        var f = new TweenFixture();
        // The rows throw different exception types, so any type is accepted and the message is
        // what counts.
        var e = Assert.ThrowsAny<Exception>(() => build(f.Tweens, f.Node()));
        // The rows write a line break as \n, but the argument exceptions join their lines with the
        // platform's own.
        Assert.Equal(message.Replace("\n", Environment.NewLine), e.Message);
    }

    [Fact]
    public void A_started_tween_cannot_be_nested_and_a_started_sequence_cannot_change()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var t = f.Tweens.Move(n, Vector3.One, 1f);
        var s = f.Tweens.Sequence().AppendInterval(1f);
        // One frame is enough to start both the tween and the sequence. Before it, the same two
        // calls would be allowed.
        f.Step(0.1f);
        var e1 = Assert.Throws<InvalidOperationException>(() => f.Tweens.Sequence().Append(t));
        Assert.Equal("A tween that has started playing cannot be put in a sequence.", e1.Message);
        var e2 = Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
        Assert.Equal("The sequence has started playing; it can no longer change.", e2.Message);
    }
}
