using Raylib_cs;

namespace BusPark.Engine.Raylib;

/// <summary>Counts the pixels where two pictures of one size differ by more than a tolerance in any channel.</summary>
public static class PictureDiff
{
    /// <summary>A channel may differ by this much before its pixel counts as changed.</summary>
    public const int ChannelTolerance = 16;
    /// <summary>The share of changed pixels the draw check accepts.</summary>
    public const double AcceptedShare = 0.0005;

    /// <summary>Pixels of four bytes each (red, green, blue, alpha).</summary>
    public static long CountDiffering(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int tolerance)
    {
        if (a.Length != b.Length || a.Length % 4 != 0)
            throw new ArgumentException($"Pictures of {a.Length} and {b.Length} bytes cannot be compared.");
        long n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance
                || Math.Abs(a[i + 2] - b[i + 2]) > tolerance || Math.Abs(a[i + 3] - b[i + 3]) > tolerance)
                n++;
        }
        return n;
    }

    public static unsafe long CountDiffering(Image a, Image b, int tolerance)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != PixelFormat.UncompressedR8G8B8A8 || b.Format != a.Format)
            throw new ArgumentException("The draw check compares two screen pictures of one size.");
        int bytes = a.Width * a.Height * 4;
        return CountDiffering(new ReadOnlySpan<byte>(a.Data, bytes), new ReadOnlySpan<byte>(b.Data, bytes), tolerance);
    }
}
