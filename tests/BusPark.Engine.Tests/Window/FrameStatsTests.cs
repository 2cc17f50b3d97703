using System.Text.RegularExpressions;
using BusPark.Engine.Raylib;

namespace BusPark.Engine.Tests.Window;

public class FrameStatsTests
{
    [Fact]
    public void The_line_gives_the_median_p95_and_max_of_whole_frames_and_the_median_of_each_part()
    {
        var stats = new FrameStats();
        // Frames of 1..100 ms, shuffled: the update is a tenth of each, the swap the rest but 2 ms of scene and 1 of interface.
        var order = Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101).ToArray();
        foreach (int ms in order)
            stats.Add(new FrameSample(ms * 0.1, 2, 1, ms * 0.9 - 3, DrawCalls: ms % 2 == 0 ? 6 : 8));

        Assert.Equal(100, stats.Count);
        Assert.Equal(50.0, stats.Median, 1);
        Assert.Equal(95.0, stats.P95, 1);
        Assert.Equal(100.0, stats.Max, 6);
        Assert.Equal(5.0, stats.UpdateMedian, 1);
        Assert.Equal(2.0, stats.SceneMedian, 1);
        Assert.Equal(1.0, stats.InterfaceMedian, 1);
        Assert.Equal(42.0, stats.PresentMedian, 1);
        Assert.Equal(7.0, stats.MeanDrawCalls, 6);
        Assert.Equal("frames: 100 median 50.0 ms p95 95.0 ms max 100.0 ms | update 5.0 | scene 2.0 | interface 1.0 | present 42.0 | draw calls 7", stats.Line());
    }

    [Theory]
    [InlineData(new double[0], "frames: 0 median 0.0 ms p95 0.0 ms max 0.0 ms")]
    [InlineData(new[] { 12.34 }, "frames: 1 median 12.3 ms p95 12.3 ms max 12.3 ms")]
    // Slower than the histogram reaches: counted in its last step, the maximum still exact.
    [InlineData(new[] { 10.0, 900.0, 900.0 }, "frames: 3 median 250.0 ms p95 250.0 ms max 900.0 ms")]
    // A clock step backwards or a broken reading counts as a frame of no work.
    [InlineData(new[] { -3.0, double.NaN, 4.0 }, "frames: 3 median 0.0 ms p95 4.0 ms max 4.0 ms")]
    public void Edge_frames(double[] totals, string expectedStart)
    {
        var stats = new FrameStats();
        foreach (var t in totals) stats.Add(new FrameSample(0, t, 0, 0, 0));
        Assert.StartsWith(expectedStart + " |", stats.Line());
        Assert.Matches(new Regex(@"^frames: \d+ median [\d.]+ ms p95 [\d.]+ ms max [\d.]+ ms \| update [\d.]+ \| scene [\d.]+ \| interface [\d.]+ \| present [\d.]+ \| draw calls \d+$"), stats.Line());
    }

    [Fact]
    public void Counting_a_frame_allocates_nothing()
    {
        var stats = new FrameStats();
        var s = new FrameSample(0.3, 5.1, 0.2, 4.4, 12);
        // The first pass lets the method tier up, which the runtime may count against this thread.
        long bytes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            long before = ThreadAllocations.Start();
            AddMany(stats, s);
            bytes = ThreadAllocations.Since(before);
        }
        Assert.Equal(0, bytes);
        stats.Clear();
        Assert.Equal(0, stats.Count);
        Assert.Equal(0, stats.Median);
    }

    static void AddMany(FrameStats stats, FrameSample s)
    {
        for (int i = 0; i < 10_000; i++) stats.Add(s with { Scene = i % 40 });
    }

    [Theory]
    // pixel a, pixel b (RGBA), tolerance -> differing pixels
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 10, 20, 30, 255 }, 0)]
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 26, 4, 46, 255 }, 0)]    // 16 in every channel is within
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 27, 20, 30, 255 }, 1)]   // 17 in red is not
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 10, 20, 30, 238 }, 1)]   // alpha counts too
    [InlineData(new byte[] { 0, 0, 0, 0, 200, 200, 200, 255 }, new byte[] { 0, 0, 0, 0, 0, 0, 0, 255 }, 1)]
    public void Pixels_differ_when_any_channel_moves_past_the_tolerance(byte[] a, byte[] b, long expected)
    {
        Assert.Equal(expected, PictureDiff.CountDiffering(a, b, PictureDiff.ChannelTolerance));
    }

    [Fact]
    public void Pictures_of_different_sizes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PictureDiff.CountDiffering(new byte[8], new byte[4], 16));
        Assert.Throws<ArgumentException>(() => PictureDiff.CountDiffering(new byte[6], new byte[6], 16));
    }
}
