using BusPark.Engine;
using BusPark.Engine.Tweening;

namespace BusPark.Game.UI;

/// <summary>The authored idle, open and close animations of an element.</summary>
public sealed class UIAnimationComponent : Component
{
    Dictionary<AnimationExecuteTime, List<TweenAnimation>>? _dictionary;

    public List<TweenAnimation> IdleAnimations = new();
    public List<TweenAnimation> OpenAnimations = new();
    public List<TweenAnimation> CloseAnimations = new();

    /// <summary>The non-empty lists by key, refreshed on every call.</summary>
    public IReadOnlyDictionary<AnimationExecuteTime, List<TweenAnimation>> GetAnimations()
    {
        _dictionary ??= new Dictionary<AnimationExecuteTime, List<TweenAnimation>>();
        Put(AnimationExecuteTime.Idle, IdleAnimations);
        Put(AnimationExecuteTime.Open, OpenAnimations);
        Put(AnimationExecuteTime.Close, CloseAnimations);
        return _dictionary;
    }

    void Put(AnimationExecuteTime key, List<TweenAnimation>? list)
    {
        if (list is { Count: > 0 }) _dictionary![key] = list;
        else _dictionary!.Remove(key);
    }

    /// <summary>The package tween of the authored animation at that key and index; none when there is none.</summary>
    public Tween? CreateTweenAnimation(BaseVexoUIElement uiElement, AnimationExecuteTime executeTime, int index)
    {
        var map = GetAnimations();
        if (!map.TryGetValue(executeTime, out var list) || index < 0 || index >= list.Count || list[index] == null) return null;
        return list[index].ConvertSequence(uiElement);
    }
}
