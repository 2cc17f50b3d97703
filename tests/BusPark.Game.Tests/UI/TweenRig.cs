using System.Text;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>A world stepped in frames of 1/16 s (exact in binary, so progress sums land on 1) with one scheduler.</summary>
sealed class TweenRig : IDisposable
{
    public const float Dt = 1f / 16f;

    readonly List<string> _problems = new();

    public HeadlessHost Host { get; }
    public VexoTween Tween { get; }
    public World World => Host.World;
    public int Frame => Host.World.Time.FrameCount;

    /// <summary>Errors and exceptions logged while the rig ran.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public TweenRig(YieldType yieldType = YieldType.Null, float fixedDelta = 1f / 32f)
    {
        GameStatics.ResetAll();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = Dt, FixedDelta = fixedDelta });
        Log.Received += Remember;
        Tween = Host.World.CreateWith<VexoTween>("Tweens");
        Tween.yieldType = yieldType;
        Tween.Refresh();
    }

    void Remember(LogKind kind, string text, string stack)
    {
        if (kind is LogKind.Error or LogKind.Exception) _problems.Add(text);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public Transform NewTransform(string name = "t") => Host.World.CreateNode(name).Transform;

    public void Dispose()
    {
        Log.Received -= Remember;
        Host.Quit();
        GameStatics.ResetAll();
    }
}

/// <summary>What a tween applied in each frame, as one character per frame.</summary>
sealed class Timeline
{
    readonly StringBuilder _text = new();
    readonly TweenRig _rig;
    char _pending = '-';

    public Timeline(TweenRig rig) { _rig = rig; }

    /// <summary>Notes a mark for the current frame; the last one in a frame wins.</summary>
    public void Mark(char c) => _pending = c;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _pending = '-';
            _rig.Step();
            _text.Append(_pending);
        }
    }

    public override string ToString() => _text.ToString();
}
