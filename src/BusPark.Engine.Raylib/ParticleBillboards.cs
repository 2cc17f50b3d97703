using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Raylib;

/// <summary>A live particle: where it is, its side and its colour (alpha fading over its life).</summary>
public struct ParticleBillboard
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}

/// <summary>
/// The live particles of an emitter, worked out from its play time alone: particle k is born at k·Duration/Count,
/// flies out of its node along a direction in the spread cone picked by hashing the emitter's seed with k, and lives
/// <see cref="ParticleEmitter.StartLifetime"/>. No state and no allocation, so drawing it changes nothing.
/// </summary>
public static class ParticleBillboards
{
    /// <summary>The most particles the emitter can show at once (the buffer size <see cref="Fill"/> needs).</summary>
    public static int MaxAlive(ParticleEmitter emitter)
    {
        int count = emitter.Count;
        if (count <= 0) return 0;
        if (emitter.Duration <= 0f || !emitter.Loop && emitter.StartLifetime >= emitter.Duration) return count;
        double interval = (double)emitter.Duration / count;
        double alive = Math.Ceiling(Math.Max(0f, emitter.StartLifetime) / interval) + 1;
        return emitter.Loop ? (int)Math.Min(alive, 1 << 20) : (int)Math.Min(alive, count);
    }

    /// <summary>Writes the live particles into <paramref name="output"/> (up to its length) and returns how many.</summary>
    public static int Fill(ParticleEmitter emitter, Span<ParticleBillboard> output)
    {
        int count = emitter.Count;
        float life = emitter.StartLifetime;
        if (!emitter.HasLiveParticles || count <= 0 || life <= 0f || output.Length == 0) return 0;

        double t = emitter.PlayTime;
        double end = emitter.EmissionEnd;
        bool burst = emitter.Duration <= 0f;
        double interval = burst ? 0 : (double)emitter.Duration / count;
        long first, last;
        if (burst) { first = 0; last = count - 1; }
        else
        {
            first = Math.Max(0L, (long)Math.Floor((t - life) / interval));
            last = (long)Math.Floor(t / interval);
            if (!emitter.Loop) last = Math.Min(last, count - 1);
        }

        var origin = emitter.Transform.Position;
        var rotation = emitter.Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(emitter.Spread, 0f, 180f) * MathX.Deg2Rad);
        var color = emitter.StartColor;
        int written = 0;
        for (long k = first; k <= last && written < output.Length; k++)
        {
            double born = k * interval;
            double age = t - born;
            if (age < 0 || age >= life) continue;
            if (born > 0 && born >= end) continue; // the first particle leaves at once on Play

            uint h = Hash((uint)emitter.Seed, (ulong)k);
            float u1 = (h & 0xFFFF) / 65535f, u2 = (h >> 16) / 65535f;
            float cos = 1f - u1 * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = u2 * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
            float a = (float)(age / life);
            output[written++] = new ParticleBillboard
            {
                Position = origin + dir * (emitter.StartSpeed * (float)age),
                Size = emitter.StartSize,
                Color = color.WithAlpha(color.A * (1f - a)),
            };
        }
        return written;
    }

    // A 64-bit mix (splitmix finaliser) folded to 32 bits: neighbouring indices get unrelated directions.
    static uint Hash(uint seed, ulong k)
    {
        ulong z = k * 0x9E3779B97F4A7C15UL + seed * 0xD1B54A32D192ED03UL + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (uint)(z ^ (z >> 32));
    }
}
