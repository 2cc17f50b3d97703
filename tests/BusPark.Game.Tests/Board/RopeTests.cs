/*
 * Tests the drawn ropes taken from the object pool: their points, sag, swing, length, texture
 * scale, retraction and return to the pool. Take places a rope, Connect aims it at a target node,
 * Step advances the fixture's host, and the line renderer's points or the magnet's position are
 * then read. Still switches off the moving parts where a test needs exact geometry. VectorForm
 * recomputes a chain's points from the same shape and serves as the bit-exact reference for Draw.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The pooled ropes of the shipped templates: the chained link and the crane magnet.</summary>
[Collection("Statics")]
public sealed class RopeTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _f.Host.Step(1f / 60f);
    }

    T Take<T>(string key, Vector3 at) where T : RopeRenderer
    {
        var rope = IPoolableObject.GetFromPool<T>(key)!;
        Assert.NotNull(rope);
        // The rope hangs from its own transform, so this sets its upper end.
        rope.Transform.Position = at;
        return rope;
    }

    Transform Target(Vector3 at)
    {
        var node = _f.World.CreateNode("Target");
        node.Transform.Position = at;
        return node.Transform;
    }

    static void Still(RopeRenderer rope, bool sag = true)
    {
        // Bob and swing change with time and would blur the exact distances; sag stays on unless
        // the caller turns it off.
        rope._chainYAxisOscillationAmplitude = 0f;
        rope._enableSwing = false;
        rope._enableSag = sag;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the ends. The ends must differ, since the
        // division is by the squared length of the segment.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(0f, 0f, 1, 19)]
    [InlineData(0.25f, 0.25f, 6, 14)]
    [InlineData(1f, 1f, 21, -1)]
    public void Sag_applies_between_the_ignored_ends(float startRate, float endRate, int first, int last)
    {
        // With 20 segments a rate of 0.25 leaves out points 0 to 5 and 15 to 20, so 6 to 14 sag.
        // Rates of 1 give first 21 and last -1, an empty range.
        Assert.Equal((first, last), RopeRenderer.SagRange(20, startRate, endRate));

        // A crane chain whose ends have come together sags on exactly those points.
        var rope = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 20f, 0f));
        Still(rope);
        rope._ignoreSagStartRate = startRate;
        rope._ignoreSagEndRate = endRate;
        rope._chainSagAmplitude = 2f;
        // A length of 10 over ends roughly 4.5 apart leaves plenty of slack, and 0.01 s is shorter
        // than one frame, so the rope is fully out after the steps.
        rope.Connect(Target(new Vector3(4f, 18f, 0f)), chainLength: 10f, duration: 0.01f);
        Step(3);
        var line = rope._chainsLineRenderer!;
        Assert.Equal(21, line.PositionCount);
        var a = line.GetPosition(0);
        var b = line.GetPosition(20);
        for (int i = 0; i <= 20; i++)
        {
            bool sags = DistanceToSegment(line.GetPosition(i), a, b) > 1e-3f;
            Assert.True(sags == (i >= first && i <= last), $"point {i} sags: {sags}");
        }
    }

    [Fact]
    public void No_point_lies_below_the_lowest_height()
    {
        var rope = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, new Vector3(0f, 0.6f, 0f));
        // A sag of 5 is large against the start height of 0.6, to drive the middle points down
        // against the limit.
        rope._chainSagAmplitude = 5f;
        rope.Connect(Target(new Vector3(4f, -1f, 0f)));
        // A long rope between close ends: full slack.
        rope.ChainsLength = 40f;
        for (int frame = 0; frame < 30; frame++)
        {
            Step();
            var line = rope._chainsLineRenderer!;
            for (int i = 0; i < line.PositionCount; i++) Assert.True(line.GetPosition(i).Y >= rope._chainMinY - 1e-5f);
        }
    }

    // The points as the vector form lays them: the drawing compares pictures bit for bit, so the laying may not round
    // differently however it is written.
    static Vector3[] VectorForm(RopeRenderer rope, Vector3 a, Vector3 b, RopeRenderer.Shape shape, bool connected)
    {
        // At least one segment, so that the divisions by n hold up.
        int n = Math.Max(1, rope._chainSegmentCount);
        float slack = RopeRenderer.Slack(shape.Straight, shape.Length);
        var (first, last) = RopeRenderer.SagRange(n, rope._ignoreSagStartRate, rope._ignoreSagEndRate);
        float sagDepth = rope._enableSag ? rope._chainSagAmplitude * slack : 0f;
        bool swing = rope._enableSwing && connected;
        // Neighbouring points are 0.5 rad apart in swing phase. Sine and cosine are carried
        // forward by the angle-sum rule; a direct SinCos for each point could round differently
        // and break the exact comparison.
        float c = MathF.Cos(0.5f), s = MathF.Sin(0.5f);
        var (sinPhase, cosPhase) = MathF.SinCos(shape.SwingPhase);
        var step = (b - a) / n;
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // The last point is b itself, because a + step * n may miss it by a rounding error.
            var point = i == n ? b : a + step * i;
            // A half sine: with 20 segments, point 10 drops by the full depth and the ends by
            // almost nothing.
            if (i >= first && i <= last) point.Y -= MathF.Sin(MathF.PI * i / n) * sagDepth;
            // The limit comes after the sag, and the swing below touches only X and Z, so no point
            // ends up under it.
            if (point.Y < rope._chainMinY) point.Y = rope._chainMinY;
            if (swing && i != 0 && i != n)
            {
                point.X += rope._swingAmplitude * sinPhase;
                point.Z += rope._swingAmplitude * cosPhase;
            }
            points[i] = point;
            // nextSin waits in a local because the cosine line still needs the old sine.
            float nextSin = sinPhase * c + cosPhase * s;
            cosPhase = cosPhase * c - sinPhase * s;
            sinPhase = nextSin;
        }
        return points;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.3f)]
    public void A_swinging_sagging_chain_lays_the_very_points_of_the_vector_form(float ignoreStart, float ignoreEnd)
    {
        var link = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, new Vector3(0f, 3f, 0f));
        link._ignoreSagStartRate = ignoreStart;
        link._ignoreSagEndRate = ignoreEnd;
        link._chainSagAmplitude = 2f;
        link.Connect(Target(new Vector3(7f, 0.2f, -3f)));
        // Slack, so it sags; its swing and bob stay on as shipped.
        link.ChainsLength = 14f;
        for (int frame = 0; frame < 40; frame++)
        {
            Step();
            var shape = link.ComputeShape(link._randomTimeFactor + _f.World.Time.Time);
            var a = link.Transform.Position;
            var b = link.connectionEndPos != null ? link.connectionEndPos.Position : shape.End;
            // Draw runs again here, at the same clock value as the shape, so both sides describe
            // one moment.
            link.Draw();
            Assert.Equal(VectorForm(link, a, b, shape, connected: true), link._chainsLineRenderer!.Points);
        }
    }

    [Fact]
    public void A_magnet_chain_stops_at_its_length_and_a_chained_rope_reaches_short_of_its_target()
    {
        var crane = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 120f, 0f));
        Still(crane);
        crane.Connect(Target(Vector3.Zero), chainLength: 100f, duration: 0.5f);
        Step(40);
        var line = crane._chainsLineRenderer!;
        Assert.Equal(100f, Vector3.Distance(line.GetPosition(0), line.GetPosition(20)), 2);
        // Sag is still enabled, but a rope stretched to its full length has no slack and so stays
        // straight.
        for (int i = 0; i <= 20; i++) Assert.True(DistanceToSegment(line.GetPosition(i), line.GetPosition(0), line.GetPosition(20)) < 1e-3f);
        // The target is 120 below but the chain ends at 100, leaving the magnet at 120 - 100 = 20.
        Assert.Equal(20f, crane.MagnetObject!.Transform.Position.Y, 2);

        var link = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, new Vector3(0f, 2f, 0f));
        Still(link);
        var target = Target(new Vector3(6f, 0f, 0f));
        link.Connect(target);
        Step();
        var point = target.TransformPoint(link._connectionOffset);
        Assert.Equal(Vector3.Distance(link.Transform.Position, point) - RopeRenderer.ShortOfTarget,
            Vector3.Distance(link.Transform.Position, link.GetMagnetTransform()!.Position), 3);
    }

    [Fact]
    public void A_paused_magnet_keeps_its_drawing_while_its_vehicle_moves()
    {
        var crane = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 30f, 0f));
        var target = Target(Vector3.Zero);
        crane.Connect(target, chainLength: 25f, duration: 0.2f);
        Step(20);
        crane.Pause();
        // Copied, so later drawing cannot change the points being compared.
        var before = crane._chainsLineRenderer!.Points.ToArray();
        var magnet = crane.MagnetObject!.Transform.Position;
        target.Position = new Vector3(5f, 3f, 2f);
        Step(10);
        Assert.Equal(before, crane._chainsLineRenderer.Points);
        Assert.Equal(magnet, crane.MagnetObject.Transform.Position);
        crane.Resume();
        Step();
        Assert.NotEqual(before, crane._chainsLineRenderer.Points);
    }

    [Fact]
    public void A_chained_rope_retracts_towards_the_release_point_and_a_magnet_follows_its_last_vehicle()
    {
        var link = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, new Vector3(0f, 2f, 0f));
        Still(link);
        var chainer = Target(new Vector3(8f, 0f, 0f));
        link.Connect(chainer);
        Step();
        // Saved before the chainer moves: the retracting rope must keep aiming at this point, not
        // at the chainer's new place.
        var released = chainer.TransformPoint(link._connectionOffset);
        link.DisableConnection(false);
        chainer.Position = new Vector3(-20f, 0f, 30f);
        Step(10);
        var toMagnet = Vector3.Normalize(link.GetMagnetTransform()!.Position - link.Transform.Position);
        // A dot product over 0.999 allows about 2.6 degrees between the directions.
        Assert.True(Vector3.Dot(toMagnet, Vector3.Normalize(released - link.Transform.Position)) > 0.999f);
        Assert.InRange(link.Progress, 0.01f, 0.99f);
        Step(60);
        Assert.False(link._chainsLineRenderer!.Enabled);
        Assert.False(link.GetMagnetTransform()!.Node.ActiveSelf);

        var crane = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 30f, 0f));
        Still(crane);
        var vehicle = Target(Vector3.Zero);
        crane.Connect(vehicle, chainLength: 40f, duration: 0.1f);
        Step(10);
        crane.DisableConnection(addPool: true, immediately: false);
        // Unlike the chained link, the crane's magnet must aim at the vehicle where it is now,
        // even while retracting.
        vehicle.Position = new Vector3(10f, 0f, 0f);
        Step(5);
        var aim = Vector3.Normalize(crane.MagnetObject!.Transform.Position - crane.Transform.Position);
        Assert.True(Vector3.Dot(aim, Vector3.Normalize(vehicle.TransformPoint(crane.ConnectionOffset) - crane.Transform.Position)) > 0.999f);
        // Retracted to 0.1 it hides and goes back to the pool.
        Step(60);
        Assert.True(crane.Pooled);
    }

    [Fact]
    public void The_chain_texture_rescales_only_past_a_tenth()
    {
        var crane = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 30f, 0f));
        crane.Connect(Target(Vector3.Zero), chainLength: 20f, duration: 0.1f);
        Step();
        // The scale is 1.5 times the length: 20 gives 30 and 20.1 gives 30.15.
        Assert.Equal(30f, crane._chainsLineRenderer!.TextureScale.X, 4);
        crane.ChainsLength = 20.05f;
        Step();
        Assert.Equal(30f, crane._chainsLineRenderer.TextureScale.X, 4);
        // The change is measured from 20, the length last applied to the texture. Measured from
        // 20.05 it would be only 0.05 and the scale would stay at 30.
        crane.ChainsLength = 20.1f;
        Step();
        Assert.Equal(30.15f, crane._chainsLineRenderer.TextureScale.X, 4);
    }

    [Fact]
    public void Rope_at_progress_zero_stays_finite()
    {
        // Zero length must give no slack instead of 0 / 0, and a negative straight distance is
        // capped at 1.
        Assert.Equal(0f, RopeRenderer.Slack(0f, 0f));
        Assert.Equal(1f, RopeRenderer.Slack(-1f, 2f));
        var link = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, new Vector3(0f, 2f, 0f));
        link.Connect(Target(new Vector3(5f, 0f, 0f)));
        Step();
        link.DisableConnection(immediately: true);
        Assert.Equal(0f, link.Progress);
        // The rope is still drawn at zero length, the case where a division could put NaN into its
        // points.
        Assert.True(link._chainsLineRenderer!.Enabled);
        Step(3);
        foreach (var p in link._chainsLineRenderer.Points) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), p.ToString());
        Assert.True(float.IsFinite(link.GetMagnetTransform()!.Position.Y));
    }

    [Fact]
    public void All_three_return_to_the_pool_when_the_level_is_destroyed()
    {
        // The link is pooled without being connected, the crane while still extending and the wand
        // just as taken, so the return does not hinge on one particular state.
        var link = Take<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst, Vector3.Zero);
        var crane = Take<MagnetController>(MagnetController.PoolKeyConst, new Vector3(0f, 30f, 0f));
        crane.Connect(Target(Vector3.Zero), chainLength: 20f, duration: 0.5f);
        var wand = IPoolableObject.GetFromPool<WandController>(WandController.PoolKeyConst)!;
        Step();
        EventManager.RaiseOnLevelDestroyed();
        Assert.True(link.Pooled);
        Assert.True(crane.Pooled);
        Assert.True(wand.Pooled);
        Assert.False(crane._chainsLineRenderer!.Enabled);
        Assert.False(crane.MagnetObject!.ActiveSelf);
        // The templates stay where the pool keeps them.
        Assert.False(((IPoolableObject)ObjectPoolManager.Instance!.GetTemplate(MagnetController.PoolKeyConst)!).Pooled);
    }
}
