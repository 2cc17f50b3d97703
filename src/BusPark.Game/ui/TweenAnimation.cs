using BusPark.Engine.Tweening;

namespace BusPark.Game.UI;

/// <summary>Whether a step starts after everything before it or together with the step before it.</summary>
public enum SequenceType
{
    Append = 0,
    Join = 1,
}

public enum TweenType
{
    None = 0,
    Move = 1,
    Rotate = 2,
    Scale = 3,
    Color = 4,
    Fade = 5,
    Match = 6,
}

/// <summary>An authored animation: steps in order, turned into one package tween when it plays.</summary>
public sealed class TweenAnimation
{
    public bool Loop;
    public LoopType LoopType;
    public int LoopCount = 1;
    public List<TweenDataWrapper> Sequence = new();

    static readonly Action Nothing = static () => { };

    /// <summary>The package tween of the whole animation; an empty one is a zero-length call that ends at once.</summary>
    public Tween? ConvertSequence(BaseVexoUIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var tweens = element.World.Tweens;
        if (Sequence.Count == 0) return tweens.DelayedCall(0f, Nothing, ignoreTimeScale: true);
        Tween? result;
        if (Sequence.Count == 1) result = Sequence[0]?.TweenData?.CreateTween(element);
        else
        {
            var sequence = tweens.Sequence();
            for (int i = 0; i < Sequence.Count; i++)
            {
                var data = Sequence[i]?.TweenData;
                if (data?.CreateTween(element) is not { IsActive: true } step) continue;
                if (data.SequenceType == SequenceType.Join) sequence.Join(step);
                else sequence.Append(step);
            }
            result = sequence;
        }
        if (Loop && result is { IsActive: true } looped) looped.SetLoops(LoopCount, LoopType);
        return result;
    }

    public Tween? CreateTween(BaseVexoUIElement element) => ConvertSequence(element);
}

/// <summary>One step of an animation: the selected kind and a data slot per kind.</summary>
public sealed class TweenDataWrapper
{
    public TweenType TweenType;
    public MoveTweenData? _moveTweenData;
    public RotateTweenData? _rotateTweenData;
    public ScaleTweenData? _scaleTweenData;
    public ColorTweenData? _colorTweenData;
    public FadeTweenData? _fadeTweenData;
    public MatchWithTargetTweenData? _matchWithTargetTweenData;

    public TweenDataWrapper() { }

    /// <summary>A step holding <paramref name="data"/> in the slot of its kind.</summary>
    public TweenDataWrapper(BaseTweenData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        TweenType = data.TweenType;
        switch (data)
        {
            case MoveTweenData m: _moveTweenData = m; break;
            case RotateTweenData r: _rotateTweenData = r; break;
            case ScaleTweenData s: _scaleTweenData = s; break;
            case ColorTweenData c: _colorTweenData = c; break;
            case FadeTweenData f: _fadeTweenData = f; break;
            case MatchWithTargetTweenData t: _matchWithTargetTweenData = t; break;
        }
    }

    /// <summary>The selected kind's data (a missing slot starts with the defaults); none for <see cref="UI.TweenType.None"/>.</summary>
    public BaseTweenData? TweenData => TweenType switch
    {
        TweenType.Move => _moveTweenData ??= new MoveTweenData(),
        TweenType.Rotate => _rotateTweenData ??= new RotateTweenData(),
        TweenType.Scale => _scaleTweenData ??= new ScaleTweenData(),
        TweenType.Color => _colorTweenData ??= new ColorTweenData(),
        TweenType.Fade => _fadeTweenData ??= new FadeTweenData(),
        TweenType.Match => _matchWithTargetTweenData ??= new MatchWithTargetTweenData(),
        _ => null,
    };
}
