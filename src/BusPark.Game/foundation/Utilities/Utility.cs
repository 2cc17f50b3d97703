/*
 * Bends paths, compares arrays as sets, shuffles lists and draws weighted random items. Path
 * bending and the weighted picks draw through the replaceable RandomRange delegate, while Shuffle
 * keeps a separate generator, so replacing the delegate does not affect shuffles. Each weighted
 * pick copies its weights through Shift, which lifts negative ones to zero or above, and then lets
 * Pick walk the running sum. The static constructor registers a callback that puts both random
 * sources back to their starting state.
 */
using System.Numerics;

namespace BusPark.Game.Foundation;

/// <summary>Shared geometry, selection and set helpers.</summary>
public static partial class Utility
{
    static Random? s_shuffleRandom;

    static Utility() => GameStatics.Register(() =>
    {
        s_shuffleRandom = null;
        RandomRange = DefaultRange;
    });

    // The world's seedable random source; outside a world (tools, tests) a shared generator.
    static float DefaultRange(float min, float max) =>
        BusPark.Engine.World.Current is { } world ? world.Random.Range(min, max) : min + (float)Random.Shared.NextDouble() * (max - min);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    internal static Func<float, float, float> RandomRange = DefaultRange;

    public static Vector3 ResetPositionY(Vector3 position) => new(position.X, 0f, position.Z);

    /// <summary>Start, a midpoint bent sideways by a random offset in [minRange, maxRange] to either side, end.</summary>
    public static Vector3[] FindDriftPath(Vector3 start, Vector3 end, float minRange, float maxRange)
    {
        Vector3 delta = end - start;
        float length = delta.Length();
        // Coinciding ends would divide by zero; with a zero direction the side is zero too, and
        // the midpoint stays unbent.
        Vector3 dir = length > 0.00001f ? delta / length : Vector3.Zero;
        // A quarter turn in the XY plane: from (0, 0, 0) to (4, 0, 0) the side is (0, 1, 0), and
        // an offset of 1 puts the midpoint at (2, 1, 0).
        var side = new Vector3(-dir.Y, dir.X, dir.Z);
        float offset = RandomRange(minRange, maxRange);
        // A second draw chooses the side, so each call takes two numbers from RandomRange, in this
        // order; a seeded sequence depends on both.
        if (RandomRange(0f, 1f) < 0.5f) offset = -offset;
        return [start, (start + end) / 2f + side * offset, end];
    }

    public static void AddRange<T>(ISet<T> set, IEnumerable<T>? sequence)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (sequence == null) return;
        foreach (var item in sequence) set.Add(item);
    }

    /// <summary>
    /// Order-free hash over the distinct members, so that arrays <see cref="SetEquals{T}"/> calls equal hash equal
    /// ([1, 1, 2] and [1, 2, 2] alike).
    /// </summary>
    public static int GetSetHashCode<T>(T[]? array)
    {
        // Null and empty share the hash 0 although SetEquals tells them apart, which a hash is
        // allowed to do.
        if (array == null || array.Length == 0) return 0;
        var eq = EqualityComparer<T>.Default;
        int hash = 0;
        for (int i = 0; i < array.Length; i++)
        {
            // Only the first occurrence of a member counts. Addition makes the order irrelevant,
            // and the sum may wrap.
            if (IndexOf(array, array[i], i, eq) >= 0) continue;
            hash = unchecked(hash + (array[i] == null ? 0 : eq.GetHashCode(array[i]!)));
        }
        return hash;
    }

    /// <summary>Same array, or same length and the same distinct members.</summary>
    public static bool SetEquals<T>(T[]? a, T[]? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Length != b.Length) return false;
        var eq = EqualityComparer<T>.Default;
        // Both directions are needed because duplicates can hide a difference: for [1, 1, 2] and
        // [1, 2, 3] this pass succeeds, and only the next one finds that 3 is missing.
        for (int i = 0; i < a.Length; i++)
            if (IndexOf(b, a[i], b.Length, eq) < 0) return false;
        for (int i = 0; i < b.Length; i++)
            if (IndexOf(a, b[i], a.Length, eq) < 0) return false;
        return true;
    }

    /// <summary>
    /// Searches the first count entries only; GetSetHashCode passes the current index to look just
    /// at earlier items.
    /// </summary>
    static int IndexOf<T>(T[] array, T item, int count, EqualityComparer<T> eq)
    {
        for (int i = 0; i < count; i++)
            if (eq.Equals(array[i], item)) return i;
        return -1;
    }

    /// <summary>In place, from the end, drawing from the helpers' own generator.</summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list == null) return;
        var random = s_shuffleRandom ??= new Random();
        int n = list.Count;
        while (n > 1)
        {
            // The draw covers 0 to n - 1 before n drops, so an item may also stay where it is;
            // leaving out the last index would bias the order.
            int k = random.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    /// <summary>
    /// Enum.Parse throws on an unknown name, but accepts numeric text even when no member has that
    /// value.
    /// </summary>
    public static T ToEnum<T>(string text, bool ignoreCase = false) where T : struct, Enum => Enum.Parse<T>(text, ignoreCase);

    public static T WeightedRandomSelect<T>(IList<T> items, IList<float> weights)
    {
        if (items == null || weights == null || items.Count != weights.Count || items.Count == 0) throw BadWeights();
        var shifted = Shift(weights, out float total);
        // The total is zero when all weights are equal and not positive, such as [0, 0] or [-2,
        // -2]; the first item is then taken without a draw.
        if (total <= 0f) return items[0];
        int i = Pick(shifted, total);
        return items[i < 0 ? items.Count - 1 : i];
    }

    public static T WeightedRandomSelect<T>(IList<(T Item, float Weight)> pairs)
    {
        if (pairs == null || pairs.Count == 0) throw BadWeights();
        var weights = new float[pairs.Count];
        for (int i = 0; i < weights.Length; i++) weights[i] = pairs[i].Weight;
        var shifted = Shift(weights, out float total);
        if (total <= 0f) return pairs[0].Item;
        int pick = Pick(shifted, total);
        return pairs[pick < 0 ? pairs.Count - 1 : pick].Item;
    }

    /// <summary>Picks by the major weights; among the items whose major weight lies within 10 % of the pick, by the minor weights.</summary>
    public static T WeightedRandomSelect<T>(IList<(T Item, float MajorWeight, float MinorWeight)> triples)
    {
        if (triples == null || triples.Count == 0) throw BadWeights();
        var major = new float[triples.Count];
        for (int i = 0; i < major.Length; i++) major[i] = triples[i].MajorWeight;
        var shifted = Shift(major, out float total);
        if (total <= 0f) return triples[0].Item;
        int picked = Pick(shifted, total);
        if (picked < 0) picked = 0;
        float candidate = shifted[picked];
        // The band is measured on the shifted weights: a pick of weight 10 admits 9 to 11. A
        // weight of 0 would give an empty band, so it gets a fixed 0.1.
        float tolerance = candidate == 0f ? 0.1f : candidate * 0.1f;
        var near = new List<int>();
        for (int i = 0; i < shifted.Length; i++)
            if (MathF.Abs(shifted[i] - candidate) <= tolerance) near.Add(i);
        // The picked item lies in its own band, so fewer than two entries means it has no rivals.
        if (near.Count < 2) return triples[picked].Item;
        var minor = new float[near.Count];
        for (int i = 0; i < minor.Length; i++) minor[i] = triples[near[i]].MinorWeight;
        var minorShifted = Shift(minor, out float minorTotal);
        if (minorTotal <= 0f) return triples[near[0]].Item;
        int m = Pick(minorShifted, minorTotal);
        // Pick answers with a position in near, which has to be mapped back to an index of
        // triples.
        return triples[near[m < 0 ? 0 : m]].Item;
    }

    /// <summary>
    /// Works on a copy, leaving the caller's weights unchanged. A negative minimum is subtracted
    /// from every weight: [-2, 1, 3] becomes [0, 3, 5] with total 8. Without negatives the weights
    /// stay as they are.
    /// </summary>
    static float[] Shift(IList<float> weights, out float total)
    {
        var copy = new float[weights.Count];
        float min = float.MaxValue;
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = weights[i];
            if (copy[i] < min) min = copy[i];
        }
        total = 0f;
        for (int i = 0; i < copy.Length; i++)
        {
            if (min < 0f) copy[i] -= min;
            total += copy[i];
        }
        return copy;
    }

    /// <summary>First index whose running sum reaches a random point of [0, total]; -1 when rounding leaves none.</summary>
    static int Pick(float[] weights, float total)
    {
        // With weights [1, 3] a draw of 0.5 gives index 0 and a draw of 2 gives index 1. A draw of
        // exactly 0 gives index 0 even when its weight is 0.
        float r = RandomRange(0f, total);
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (r <= sum) return i;
        }
        return -1;
    }

    static ArgumentException BadWeights() => new("Invalid input for weighted selection.");
}

public static class IntegerExtensions
{
    /// <summary>
    /// For length 3 the values 0 to 2 pass; for length 0 none does.
    /// </summary>
    public static bool IsInLength(this int value, int length) => value >= 0 && value < length;
}

public static class Int2Extensions
{
    /// <summary>True when the cell lies inside a grid of the given size.</summary>
    public static bool IsInLengths(this BusPark.Engine.Vector2Int cell, int width, int height) =>
        cell.X >= 0 && cell.X < width && cell.Y >= 0 && cell.Y < height;
}
