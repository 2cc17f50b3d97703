using System.Numerics;

namespace BusPark.Engine;

/// <summary>The world's seedable random source.</summary>
public sealed class RandomSource
{
    Random _random;

    public RandomSource(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; }

    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (max - min) * Value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, 16777217) / 16777216.0);

    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var v = InsideUnitSphere;
            return v.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(v);
        }
    }

    public bool Chance(float p) => Value < p;
}
