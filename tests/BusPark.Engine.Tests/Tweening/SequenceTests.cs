/*
 * Checks how tween sequences lay out, play, loop and finish the tweens, callbacks and intervals
 * put in them. Each test builds its own TweenFixture, chains a sequence on f.Tweens, advances the
 * headless world with Step or Run, and compares the fixture's log and the node transforms with
 * values worked out by hand. Callback order is read straight from the log, while callback times
 * come from entries written by NoteTime. The later tests rebuild two long vehicle moves, where
 * PathLength supplies the travel time pd that the expected totals depend on.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine.Tweening;
using static BusPark.Engine.Tests.Tweening.TweenFixture;

namespace BusPark.Engine.Tests.Tweening;

public class SequenceTests
{
    // Steps: "A0.3" append a 0.3 s tween, "J0.2" join, "I1:0.2" insert at 1 s, "W0.5" interval, "C" append a callback.
    [Theory]
    [InlineData("A0.3 A0.2", 0.5f, "0 0.3")]
    [InlineData("A0.3 J0.2", 0.3f, "0 0")]
    [InlineData("A0.3 A0.2 J0.4", 0.7f, "0 0.3 0.3")]
    [InlineData("A0.3 I1:0.2 J0.1", 1.2f, "0 1 1")]
    [InlineData("A0.3 W0.5 A0.2", 1f, "0 0.8")]
    [InlineData("A0.3 W0.5 J0.1", 0.8f, "0 0")]          // an interval is no join point
    [InlineData("I0.5:0.2 A0.1", 0.8f, "0.5 0.7")]        // append goes to the latest end
    [InlineData("A0.3 C J0.2", 0.3f, "0 0")]
    public void Timeline_places_each_item(string steps, float duration, string starts)
    {
        var f = new TweenFixture();
        var seq = f.Tweens.Sequence();
        int index = 0;
        foreach (var step in steps.Split(' '))
        {
            // The callback logs nothing, so a "C" step has no entry in the expected starts. It is
            // no join point either: in "A0.3 C J0.2" the joined tween starts at 0, not at 0.3.
            if (step == "C") { seq.AppendCallback(() => { }); continue; }
            // The counter moves on for an interval too, which leaves a gap in the names. That does
            // no harm, because the asserts below read the times of the entries and not these
            // names.
            string name = (index++).ToString(CultureInfo.InvariantCulture);
            float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);
            if (step[0] == 'W') { seq.AppendInterval(Num(step[1..])); continue; }
            // "A0.3" gives one part and "I1:0.2" gives two, so the last part is the duration in
            // both forms and the first is the insert time.
            var parts = step[1..].Split(':');
            var t = f.Tweens.Value(0f, 1f, Num(parts[^1]), _ => { }).OnStart(f.NoteTime(name));
            // Join takes the start of the latest tween placed, whether appended or inserted. In
            // "A0.3 A0.2 J0.4" that is 0.3, so the joined tween ends at 0.7 and sets the duration.
            switch (step[0])
            {
                case 'A': seq.Append(t); break;
                case 'J': seq.Join(t); break;
                default: seq.Insert(Num(parts[0]), t); break;
            }
        }
        seq.OnComplete(f.NoteTime("end"));
        Assert.Equal(duration, seq.Duration, 1e-5f);

        // A power of two is exact in binary, so adding up the frames brings no rounding error into
        // the logged times.
        const float frame = 1f / 32f;
        // The extra 0.2 s is more than six frames, enough for the completion to be logged.
        f.Run(duration + 0.2f, frame);
        // The completion is expected at the end of the timeline, so the duration goes in as the
        // last time: "A0.3 A0.2" gives 0, 0.3 and 0.5.
        var expected = starts.Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).Append(duration).ToArray();
        Assert.Equal(expected.Length, f.Log.Count);
        Assert.Equal("end", f.Log[^1][..3]);
        // Each item is reached in the frame that covers its time.
        for (int i = 0; i < expected.Length; i++) Near(expected[i] + frame / 2, Time(f.Log[i]), frame / 2 + 1e-4f);
    }

    [Fact]
    public void Sequence_time_scale_two_plays_twice_as_fast()
    {
        var f = new TweenFixture();
        var n = f.Node();
        // One second of timeline at double speed takes half a second of world time. After 0.25 s
        // the move is half way, at 5, and the second run goes on to 0.75 s to show that completion
        // came at 0.5 and not later.
        var seq = f.Tweens.Sequence()
            .Append(f.Tweens.MoveAxis(n, Axis.X, 10f, 1f).SetEase(Ease.Linear))
            .SetTimeScale(2f).OnComplete(f.NoteTime("end"));
        f.Run(0.25f, 0.125f);
        Near(5f, n.Transform.Position.X);
        f.Run(0.5f, 0.125f);
        Assert.Equal(new[] { "end@0.5" }, f.Log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_ease_warps_its_timeline()
    {
        var f = new TweenFixture();
        var n = f.Node();
        // The two eases stack. At 0.5 s InQuad turns the sequence's progress into 0.5 × 0.5 =
        // 0.25, and the linear move inside then stands at 0.25.
        f.Tweens.Sequence().Append(f.Tweens.MoveAxis(n, Axis.X, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        f.Run(0.5f, 0.25f);
        Near(0.25f, n.Transform.Position.X);
    }

    [Fact]
    public void Nested_items_read_their_start_values_when_reached()
    {
        var f = new TweenFixture();
        var n = f.Node();
        f.Tweens.Sequence()
            .Append(f.Tweens.MoveAxis(n, Axis.X, 5f, 0.5f).SetEase(Ease.Linear))
            .Append(f.Tweens.MoveAxis(n, Axis.X, 10f, 0.5f).SetEase(Ease.Linear));
        // At 0.75 s the second move is half way from 5 to 10. Had it kept the 0 read at build
        // time, it would stand at 5.
        f.Run(0.75f, 0.25f);
        Near(7.5f, n.Transform.Position.X); // from 5, not from 0 where it stood when built
    }

    [Fact]
    public void Looping_sequence_replays_its_items_and_callbacks()
    {
        var f = new TweenFixture();
        var n = f.Node();
        f.Tweens.Sequence()
            .AppendCallback(f.Note("a"))
            .Append(f.Tweens.MoveAxis(n, Axis.X, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(f.Note("moved")))
            .SetLoops(2).OnComplete(f.Note("end"));
        // One cycle lasts 0.5 s, so this stops 0.25 s into the second. A move that read its start
        // afresh in that cycle would run from 2 to 2 and never show the 1 expected here.
        f.Run(0.75f, 0.25f);
        Near(1f, n.Transform.Position.X); // back at the start and half way again
        f.Run(0.5f, 0.25f);
        // The inner callbacks repeat with each cycle, while the sequence's own completion runs
        // once, after the last.
        Assert.Equal(new[] { "a", "moved", "a", "moved", "end" }, f.Log);
        Near(2f, n.Transform.Position.X);
    }

    [Fact]
    public void Completing_without_inner_callbacks_runs_only_the_sequence_completion()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var seq = f.Tweens.Sequence()
            .AppendCallback(f.Note("first"))
            .Append(f.Tweens.MoveAxis(n, Axis.X, 4f, 1f).OnStart(f.Note("move start")).OnComplete(f.Note("move end")))
            .AppendCallback(f.Note("inner"))
            .Append(f.Tweens.Scale(n, 2f, 1f).OnStart(f.Note("scale start")))
            .OnComplete(f.Note("end")).OnKill(f.Note("kill"));
        // This frame has already logged "first" and "move start". Clearing the log leaves just
        // what Complete itself causes.
        f.Step(0.25f);
        f.Log.Clear();
        // The items still take their end values, the scale among them although it had not begun,
        // but their own callbacks stay silent. The sequence's completion and kill are not inner
        // callbacks and still run.
        seq.Complete(withCallbacks: false);
        Assert.Equal(new[] { "end", "kill" }, f.Log);
        Near(4f, n.Transform.Position.X);
        Near(new Vector3(2, 2, 2), n.Transform.LocalScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_with_completion_runs_the_remaining_parts_in_order()
    {
        var f = new TweenFixture();
        var n = f.Node();
        // The timeline is "first" at 0, "half" at 0.5, "move end" and "inner" at 1, then the scale
        // from 1 to 2. InsertCallback at 0.5 lies inside the move and leaves the end at 1, where
        // the next append goes.
        var seq = f.Tweens.Sequence()
            .AppendCallback(f.Note("first"))
            .Append(f.Tweens.MoveAxis(n, Axis.X, 4f, 1f).OnComplete(f.Note("move end")))
            .InsertCallback(0.5f, f.Note("half"))
            .AppendCallback(f.Note("inner"))
            .Append(f.Tweens.Scale(n, 2f, 1f).OnStart(f.Note("scale start")))
            .OnComplete(f.Note("end")).OnKill(f.Note("kill"));
        f.Step(0.25f);
        seq.Kill(complete: true);
        // The log was not cleared, so "first" is from the frame before the kill. Parts that share
        // the time 1 keep their order: the move ends, the callback runs, then the scale starts.
        Assert.Equal(new[] { "first", "half", "move end", "inner", "scale start", "end", "kill" }, f.Log);
        Near(4f, n.Transform.Position.X);
        Near(new Vector3(2, 2, 2), n.Transform.LocalScale);
    }

    [Fact]
    public void Endless_yoyo_sequence_completed_lands_on_its_start()
    {
        var f = new TweenFixture();
        var body = f.Node();
        body.Transform.LocalPosition = new Vector3(1, 0, 2);
        var idle = f.Tweens.Sequence()
            .Append(f.Tweens.LocalMoveAxis(body, Axis.X, 1.35f, 0.25f))
            .Join(f.Tweens.LocalMoveAxis(body, Axis.Z, 2.35f, 0.25f))
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).OnComplete(f.Note("complete")).OnKill(f.Note("kill"));
        // 0.6 s is 0.1 s into the third cycle of 0.25 s, so the body is away from its start and
        // the return below is really caused by the kill.
        f.Run(0.6f, 0.05f);
        Assert.NotEqual(new Vector3(1, 0, 2), body.Transform.LocalPosition);
        idle.Kill(complete: true);
        Near(new Vector3(1, 0, 2), body.Transform.LocalPosition, 1e-5f);
        // An endless sequence has no last cycle, so killing it with completion moves the body but
        // does not run OnComplete.
        Assert.Equal(new[] { "kill" }, f.Log);
    }

    [Fact]
    public void A_coarse_frame_passes_every_callback_and_nested_item_in_time_order()
    {
        var f = new TweenFixture();
        var n = f.Node();
        var t = f.Tweens;
        // The two nested sequences overlap: their inner callbacks interleave with each other and with the outer ones.
        var inner1 = t.Sequence().AppendInterval(0.45f).AppendCallback(f.Note("inner1@0.45")).AppendInterval(0.15f);
        var inner2 = t.Sequence().AppendInterval(0.4f).AppendCallback(f.Note("inner2@0.4"))
            .Append(t.Value(0f, 1f, 0.2f, _ => { }).OnStart(f.Note("value start@0.4")).OnComplete(f.Note("value end@0.6")));
        // Three cycles of 0.3 s make 0.9 s. Inserted at 1.2 it ends at 2.1, which becomes the end
        // of the outer sequence.
        var looped = t.Sequence().AppendCallback(f.Note("loop")).AppendInterval(0.3f).SetLoops(3);
        t.Sequence()
            .AppendCallback(f.Note("seq@0"))
            .Append(inner1)
            .Join(inner2)
            .InsertCallback(0.3f, f.Note("outer@0.3"))
            .InsertCallback(0.5f, f.Note("outer@0.5"))
            .Append(t.MoveAxis(n, Axis.X, 3f, 0.5f).OnStart(f.Note("move start@0.6")).OnComplete(f.Note("move end@1.1")))
            .Insert(1.2f, looped)
            .OnComplete(f.Note("end@2.1"));
        // A single frame longer than the whole 2.1 s timeline. The numbers in the names are outer
        // timeline times, so the expected list can be checked by eye.
        f.Step(5f);
        Assert.Equal(new[]
        {
            "seq@0", "outer@0.3", "inner2@0.4", "value start@0.4", "inner1@0.45", "outer@0.5", "value end@0.6",
            "move start@0.6", "move end@1.1", "loop", "loop", "loop", "end@2.1",
        }, f.Log);
        Near(3f, n.Transform.Position.X);
    }

    // ---- the vehicle moves of the booster sequences, built on dummy targets ----------------------------------

    static float PathLength(Vector3 start, params Vector3[] points)
    {
        var g = new PathGeometry();
        g.Rebuild(start, points, PathType.CatmullRom);
        return g.Length;
    }

    [Theory]
    [InlineData(0f, 10f, 25f)]
    [InlineData(0.3f, 10f, 25f)]
    [InlineData(1f, 6f, 12f)]
    public void Balloon_move_lasts_delay_plus_pd_plus_half_a_second(float delay, float jumpPower, float speed)
    {
        var f = new TweenFixture();
        var t = f.Tweens;
        var up = Vector3.UnitY;
        var vehicle = f.Node("vehicle", new Vector3(2, 0, 3));
        var slot = new Vector3(-8, 0, 20);
        var slotRotation = MathX.Euler(0, 90, 0);
        var p = vehicle.Transform.Position;
        // The first waypoint repeats the start, and the last hovers jumpPower above the slot. The
        // drop at the end of the sequence covers that remaining height.
        var vehiclePath = new[] { p, p + up * jumpPower, slot + up * jumpPower };
        // In the first case the straight legs measure 10 and about 19.7 units, so at speed 25 pd
        // is at least 1.19 s.
        float pd = PathLength(p, vehiclePath) / speed;

        var dropFrom = Vector3.Zero;
        // A callback is no join point, so the joins below find no earlier tween and start at 0,
        // side by side.
        var seq = t.Sequence().AppendCallback(f.NoteTime("started"));
        foreach (var offset in new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0) })
        {
            var balloon = f.Node("balloon", p + offset);
            balloon.Transform.LocalScale = Vector3.Zero;
            var b = balloon.Transform.Position;
            var ti = slot + offset;
            seq.Join(t.Path(balloon, new[] { b, b + up * (2 + jumpPower), ti + up * (2 + jumpPower) }, pd * 0.75f).SetEase(Ease.InOutSine));
            seq.Join(t.Scale(balloon, 1f, 0.15f).SetEase(Ease.OutSine));
        }
        // The vehicle's path and turn last pd, longer than the balloons' 0.75 pd, so they set the
        // latest end. "moved" is joined and runs at 0, whereas "hit" is appended and runs at pd,
        // just before the 0.5 s drop.
        seq.Join(t.Path(vehicle, vehiclePath, pd).SetEase(Ease.InOutSine))
            .Join(t.Rotate(vehicle, slotRotation, pd).SetEase(Ease.InOutSine))
            .JoinCallback(f.NoteTime("moved"))
            .AppendCallback(f.NoteTime("hit"))
            .Append(t.Move(vehicle, slot, 0.5f).SetEase(Ease.OutBounce).OnStart(() => dropFrom = vehicle.Transform.Position))
            .SetDelay(delay)
            .OnComplete(f.NoteTime("completed"));

        // TotalDuration counts the delay as well as the timeline.
        Assert.Equal(delay + pd + 0.5f, seq.TotalDuration, 1e-4f);
        const float frame = 1f / 128f;
        f.Run(delay + pd + 0.5f + 0.1f, frame);
        Assert.Equal(new[] { "started", "moved", "hit", "completed" }, f.Log.Select(s => s[..s.IndexOf('@')]));
        // Each callback runs in the frame that covers its time.
        Near(delay + frame / 2, Time(f.Log[0]), frame / 2 + 1e-4f);
        Near(delay + frame / 2, Time(f.Log[1]), frame / 2 + 1e-4f);
        Near(delay + pd + frame / 2, Time(f.Log[2]), frame / 2 + 1e-4f);
        Near(delay + pd + 0.5f + frame / 2, Time(f.Log[3]), frame / 2 + 1e-4f);
        Near(slot + up * jumpPower, dropFrom, 1e-3f); // the drop starts from the hover point
        Near(slot, vehicle.Transform.Position, 1e-4f);
        Assert.True(MathX.Angle(slotRotation, vehicle.Transform.Rotation) < 0.01f);
    }

    static float Time(string entry) => float.Parse(entry[(entry.IndexOf('@') + 1)..], CultureInfo.InvariantCulture);

    // Builds the magnet carry on dummy targets; the callbacks log their names.
    static Sequence MagnetMove(TweenFixture f, Node vehicle, Node magnet, Vector3 slot, Quaternion slotRotation,
        float jumpPower, float speed, float delay, float h, out float pd)
    {
        var t = f.Tweens;
        var up = Vector3.UnitY;
        var p = vehicle.Transform.Position;
        // The point the vehicle is lifted to. With h = 1.5 and the vehicle on the ground, that is
        // 6.5 up.
        var a = p + up * (h + 5);
        var vehiclePath = new[] { a, a + up * jumpPower, slot + up * jumpPower };
        pd = PathLength(a, vehiclePath) / speed;
        var m = p + up * 120;
        magnet.Transform.Position = m;
        var magnetPath = new[] { m, new Vector3(m.X + (slot.X - m.X) * 0.5f, m.Y * 0.95f, m.Z + (slot.Z - m.Z) * 0.5f), new Vector3(slot.X, m.Y, slot.Z) };
        // Given as a timeline time without the delay: 0.75 interval + 0.3 lift + 0.4 hop + pd,
        // then 0.18 s into the drop.
        float hitAt = 1.45f + pd + 0.18f;

        // The turn joined to the lift has a delay of 0.15 s and lasts 0.15 s, so both end 0.3 s
        // after "dropped". The hops start and end at the same point, which leaves the vehicle at
        // a, where its path begins. The magnet's path takes half of pd, so "release" waits for the
        // vehicle.
        return t.Sequence()
            .AppendCallback(f.NoteTime("connect"))
            .AppendCallback(f.NoteTime("chain"))
            .AppendInterval(0.75f)
            .AppendCallback(f.NoteTime("dropped"))
            .Append(t.MoveAxis(vehicle, Axis.Y, a.Y, 0.3f).SetEase(Ease.InCirc))
            .Join(t.Rotate(vehicle, new Vector3(0, 90, 0), 0.15f).SetEase(Ease.InSine).SetDelay(0.15f))
            .AppendCallback(f.NoteTime("resume"))
            .Append(t.Jump(vehicle, a, 3f, 1, 0.4f).SetEase(Ease.Linear))
            .Join(t.Jump(magnet, m, 3f, 1, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(f.NoteTime("moved"))
            .Append(t.Path(magnet, magnetPath, pd * 0.5f, PathType.Linear).SetEase(Ease.InOutSine))
            .Join(t.Path(vehicle, vehiclePath, pd).SetEase(Ease.InOutSine))
            .Join(t.Rotate(vehicle, slotRotation, pd).SetEase(Ease.InOutSine))
            .AppendCallback(f.NoteTime("release"))
            .Append(t.Move(vehicle, slot, 0.5f).SetEase(Ease.OutBounce))
            .InsertCallback(hitAt, f.NoteTime("hit"))
            .SetDelay(delay)
            .OnComplete(f.NoteTime("completed"));
    }

    [Theory]
    [InlineData(0f, 10f, 25f)]
    [InlineData(0.5f, 10f, 25f)]
    [InlineData(0.2f, 4f, 8f)]
    public void Magnet_move_lasts_delay_plus_pd_plus_1_95(float delay, float jumpPower, float speed)
    {
        var f = new TweenFixture();
        var vehicle = f.Node("vehicle", new Vector3(4, 0, -2));
        var magnet = f.Node("magnet");
        var slot = new Vector3(-6, 0, 25);
        var q = MathX.Euler(0, 180, 0);
        var seq = MagnetMove(f, vehicle, magnet, slot, q, jumpPower, speed, delay, 1.5f, out float pd);
        Assert.Equal(delay + pd + 1.95f, seq.TotalDuration, 1e-4f);

        const float frame = 1f / 128f;
        f.Run(delay + pd + 2.1f, frame);
        // Times are relative to the end of the delay, which is added when they are compared.
        var expected = new (string, float)[]
        {
            ("connect", 0), ("chain", 0), ("dropped", 0.75f), ("resume", 1.05f), ("moved", 1.45f),
            ("release", 1.45f + pd), ("hit", 1.45f + pd + 0.18f), ("completed", 1.95f + pd),
        };
        Assert.Equal(expected.Select(e => e.Item1), f.Log.Select(s => s[..s.IndexOf('@')]));
        for (int i = 0; i < expected.Length; i++) Near(delay + expected[i].Item2 + frame / 2, Time(f.Log[i]), frame / 2 + 1e-4f);
        Near(slot, vehicle.Transform.Position, 1e-4f);
        Assert.True(MathX.Angle(q, vehicle.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Magnet_move_in_one_coarse_frame_ends_in_the_slot_with_every_callback()
    {
        var f = new TweenFixture();
        var vehicle = f.Node("vehicle", new Vector3(4, 0, -2));
        var magnet = f.Node("magnet");
        var slot = new Vector3(-6, 0, 25);
        MagnetMove(f, vehicle, magnet, slot, Quaternion.Identity, 10f, 25f, 0.3f, 1.5f, out _);
        // Ten seconds cover everything: the delay of 0.3, the fixed 1.95 and a pd near 1.6, as the
        // straight legs of 10 and about 29.5 units at speed 25 take 1.58 s.
        f.Step(10f);
        Assert.Equal(new[] { "connect", "chain", "dropped", "resume", "moved", "release", "hit", "completed" },
            f.Log.Select(s => s[..s.IndexOf('@')]));
        Near(slot, vehicle.Transform.Position, 1e-4f);
    }
}
