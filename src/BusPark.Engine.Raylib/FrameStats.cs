using System.Globalization;

namespace BusPark.Engine.Raylib;

/// <summary>The measured parts of one window frame, in milliseconds.</summary>
public readonly record struct FrameSample(double Update, double Scene, double Interface, double Present, int DrawCalls)
{
    /// <summary>The frame's work: everything but the wait for the frame rate.</summary>
    public double Total => Update + Scene + Interface + Present;
}

/// <summary>
/// Frame times as histograms of 0.01 ms steps: median, 95th percentile and maximum of the whole frame, the median of
/// each part and the mean draw calls, for any number of frames, without allocating per frame. The line gives tenths
/// of a millisecond, well above the steps' resolution.
/// </summary>
public sealed class FrameStats
{
    public const double Step = 0.01;
    // 250 ms; slower frames count in the last bin, and the maximum stays exact.
    const int Bins = 25_000;

    readonly Histogram _total = new(), _update = new(), _scene = new(), _interface = new(), _present = new();
    long _drawCalls;

    public int Count => _total.Count;
    public double Max => _total.Max;

    public void Add(in FrameSample s)
    {
        _total.Add(s.Total);
        _update.Add(s.Update);
        _scene.Add(s.Scene);
        _interface.Add(s.Interface);
        _present.Add(s.Present);
        _drawCalls += s.DrawCalls;
    }

    public void Clear()
    {
        _total.Clear(); _update.Clear(); _scene.Clear(); _interface.Clear(); _present.Clear();
        _drawCalls = 0;
    }

    public double Median => _total.Percentile(0.5);
    public double P95 => _total.Percentile(0.95);
    public double UpdateMedian => _update.Percentile(0.5);
    public double SceneMedian => _scene.Percentile(0.5);
    public double InterfaceMedian => _interface.Percentile(0.5);
    public double PresentMedian => _present.Percentile(0.5);
    public double MeanDrawCalls => Count > 0 ? (double)_drawCalls / Count : 0;

    /// <summary>"frames: N median X ms p95 Y ms max Z ms | update U | scene S | interface I | present P | draw calls C".</summary>
    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "frames: {0} median {1:F1} ms p95 {2:F1} ms max {3:F1} ms | update {4:F1} | scene {5:F1} | interface {6:F1} | present {7:F1} | draw calls {8:F0}",
        Count, Median, P95, Max, UpdateMedian, SceneMedian, InterfaceMedian, PresentMedian, MeanDrawCalls);

    sealed class Histogram
    {
        readonly int[] _bins = new int[Bins];
        public int Count;
        public double Max;

        public void Add(double ms)
        {
            if (!double.IsFinite(ms) || ms < 0) ms = 0;
            _bins[(int)Math.Min(ms / Step, Bins - 1)]++;
            if (Count == 0 || ms > Max) Max = ms;
            Count++;
        }

        public void Clear()
        {
            Array.Clear(_bins);
            Count = 0;
            Max = 0;
        }

        /// <summary>The centre of the bin holding the value at rank q of the frames (nearest rank), never above the maximum.</summary>
        public double Percentile(double q)
        {
            if (Count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
            long seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return Math.Min((i + 0.5) * Step, Max);
            }
            return Max;
        }
    }
}
