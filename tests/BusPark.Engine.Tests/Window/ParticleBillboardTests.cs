/*
 * Pins down how many particles an emitter shows at a given time, and where, how large and in what
 * colour it shows them. A test takes a host and an emitter from Emitter, changes further settings
 * before the first step, and lets RunTo step the host up to a play time. ParticleBillboards.Fill
 * then writes the live particles into a buffer sized by MaxAlive and returns their number, which
 * Live passes on for the tests that only count.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Window;

public class ParticleBillboardTests
{
    /// <summary>
    /// Forty frames make a second, and the times used below are whole numbers of frames: 0.275 is
    /// the eleventh.
    /// </summary>
    const float Frame = 0.025f;

    /// <summary>
    /// With the defaults a particle is born each duration / count = 0.1 s and lives 0.5 s, so five
    /// are alive at once when the emitter is full.
    /// </summary>
    static (HeadlessHost, ParticleEmitter) Emitter(bool loop, float duration = 1f, int count = 10, float lifetime = 0.5f)
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = Frame });
        var fx = host.World.CreateNode("fx").AddComponent<ParticleEmitter>();
        fx.Loop = loop;
        fx.Duration = duration;
        fx.Count = count;
        fx.StartLifetime = lifetime;
        return (host, fx);
    }

    static void RunTo(HeadlessHost host, ParticleEmitter fx, float time)
    {
        // The loop also ends when the emitter has died out, so a time past its end can be asked
        // for. The tolerance keeps the rounding of summed frames from adding a step, and the guard
        // bounds the loop if the play time stands still.
        for (int guard = 0; fx.HasLiveParticles && fx.PlayTime < time - 1e-4f && guard < 10000; guard++) host.Step();
    }

    static int Live(ParticleEmitter fx)
    {
        // The buffer keeps at least one slot, so a count of zero comes from the emitter and not
        // from a lack of room.
        var buffer = new ParticleBillboard[Math.Max(1, ParticleBillboards.MaxAlive(fx))];
        return ParticleBillboards.Fill(fx, buffer);
    }

    /// <summary>
    /// At 0.775 the births at 0.3 to 0.7 are still younger than 0.5 s, which makes five. The sample
    /// times lie at least a frame away from a birth or a death, so rounding cannot change a count.
    /// </summary>
    [Theory]
    // ten particles over one second (one each 0.1 s) living 0.5 s; stopAt < 0 means never stopped
    [InlineData(false, -1f, 0.025f, 1)]   // the first leaves on Play
    [InlineData(false, -1f, 0.275f, 3)]
    [InlineData(false, -1f, 0.775f, 5)]   // full: lifetime / interval
    [InlineData(false, -1f, 1.275f, 2)]   // emission over, the last two live on
    [InlineData(false, -1f, 1.475f, 0)]
    [InlineData(true, -1f, 2.275f, 5)]    // a loop stays full
    [InlineData(true, 0.275f, 0.575f, 2)] // after a stop only those born before it
    [InlineData(true, 0.275f, 0.775f, 0)]
    public void Live_particles_over_the_emitters_life(bool loop, float stopAt, float at, int expected)
    {
        var (host, fx) = Emitter(loop);
        if (stopAt >= 0f)
        {
            RunTo(host, fx, stopAt);
            fx.Stop();
        }
        RunTo(host, fx, at);
        int live = Live(fx);
        Assert.Equal(expected, live);
        Assert.True(live <= ParticleBillboards.MaxAlive(fx));
    }

    /// <summary>
    /// All eight are born together and live 0.5 s, so the count drops from eight to none with
    /// nothing between.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 8)]
    [InlineData(0.45f, 8)]
    [InlineData(0.6f, 0)]
    public void A_zero_duration_emits_one_burst(float at, int expected)
    {
        var (host, fx) = Emitter(loop: false, duration: 0f, count: 8);
        RunTo(host, fx, at);
        Assert.Equal(expected, Live(fx));
    }

    [Fact]
    public void A_clearing_stop_and_an_empty_buffer_show_nothing()
    {
        var (host, fx) = Emitter(loop: true);
        RunTo(host, fx, 0.5f);
        // Fill returns what it wrote, not what is alive, so no room gives zero even while
        // particles fly.
        Assert.Equal(0, ParticleBillboards.Fill(fx, Span<ParticleBillboard>.Empty));
        // Unlike the plain Stop above, which lets the living ones finish, a clearing stop removes
        // them at once.
        fx.Stop(clear: true);
        Assert.Equal(0, Live(fx));
    }

    [Fact]
    public void Particles_fly_out_in_the_spread_cone_and_fade()
    {
        var (host, fx) = Emitter(loop: true, count: 40, lifetime: 1f);
        fx.Transform.Position = new Vector3(3f, 1f, -2f);
        fx.Transform.EulerAngles = new Vector3(0f, 0f, 90f); // up turned to point along -X
        fx.Spread = 30f;
        fx.StartSpeed = 2f;
        fx.StartSize = 0.4f;
        fx.StartColor = new Color(1f, 0.5f, 0.25f, 0.8f);
        RunTo(host, fx, 2.5f);

        var buffer = new ParticleBillboard[ParticleBillboards.MaxAlive(fx)];
        int n = ParticleBillboards.Fill(fx, buffer);
        // Forty births a second living one second make 40. The margin of one allows for a particle
        // born or dying right at the sampled time.
        Assert.InRange(n, 39, 41);
        var axis = fx.Transform.Up;
        for (int i = 0; i < n; i++)
        {
            var p = buffer[i];
            var offset = p.Position - fx.Transform.Position;
            // Particles fly straight at a speed of 2, so the distance from the emitter divided by
            // 2 gives the age.
            float age = offset.Length() / 2f;
            Assert.InRange(age, 0f, 1f);
            // A newborn still sits on the emitter, and normalizing a zero vector would give NaN.
            if (offset.Length() > 1e-3f)
            {
                // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
                // prevents that.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(offset), axis), -1f, 1f)) * MathX.Rad2Deg;
                Assert.True(angle <= 30.01f, $"particle {i} is {angle} degrees off the axis");
            }
            Assert.Equal(0.4f, p.Size);
            // Only the alpha fades, in a straight line from 0.8 to zero: halfway through its life
            // a particle has 0.4.
            Assert.Equal(0.8f * (1f - age), p.Color.A, 2);
            Assert.Equal(0.5f, p.Color.G);
        }
    }

    [Fact]
    public void The_seed_alone_decides_the_directions()
    {
        // Each call builds its own host and runs it for the same time, so the ages match and only
        // the seed can make the positions differ.
        Vector3[] Directions(int seed)
        {
            var (host, fx) = Emitter(loop: true, count: 20, lifetime: 1f);
            fx.Seed = seed;
            fx.Spread = 180f;
            RunTo(host, fx, 1.5f);
            var buffer = new ParticleBillboard[ParticleBillboards.MaxAlive(fx)];
            int n = ParticleBillboards.Fill(fx, buffer);
            return buffer.Take(n).Select(b => b.Position).ToArray();
        }

        Assert.Equal(Directions(3), Directions(3));
        Assert.NotEqual(Directions(3), Directions(4));
        // Neighbouring particles do not line up.
        var d = Directions(3);
        // The emitter is left unmoved, so a position normalized is the direction of flight.
        Assert.True(Vector3.Distance(Vector3.Normalize(d[1]), Vector3.Normalize(d[2])) > 1e-2f);
    }
}
