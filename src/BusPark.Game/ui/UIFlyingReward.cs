using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.UI;

/// <summary>How a flight's start and end points are applied.</summary>
public enum SpaceMode
{
    /// <summary>The points are fixed in the parent's space when the flight starts: a moving parent carries the flight.</summary>
    Local = 0,
    /// <summary>The flight ends at the given world point.</summary>
    World = 1,
}

/// <summary>A pooled icon with a label that flies to where a reward is counted, then vanishes back into the pool.</summary>
public sealed class UIFlyingReward : Component, IPoolableObject
{
    public const string Key = "UIFlyingReward";

    public struct AnimationSettings
    {
        public float MoveDuration = 1f;
        /// <summary>Fade-in time, also the fade-out time.</summary>
        public float FadeInDuration = 0.45f;
        /// <summary>Grow time, also the shrink time.</summary>
        public float ScaleDuration = 0.5f;
        public SpaceMode SpaceMode = SpaceMode.Local;

        public AnimationSettings() { }
    }

    public static readonly AnimationSettings DefaultSettings = new();

    public Image? Image;
    public Text? Text;
    public UIRect? RectTransform;

    bool _pooled;
    Sequence _sequence;

    /// <summary>Always <see cref="Key"/>; setting it changes nothing.</summary>
    public string PoolKey { get => Key; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    /// <summary>The running flight, or an inactive handle.</summary>
    public Sequence Flight => _sequence;

    /// <summary>A copy of the registered template or a waiting one; without either, a bare object that flies unseen.</summary>
    public static UIFlyingReward GetOrCreate() =>
        ObjectPoolManagerExtensions.GetFromPool<UIFlyingReward>(Key) ?? FlightSteps.CreateBare<UIFlyingReward>(Key);

    public void Animate(Node parent, Vector3 startPosition, Vector3 endPosition, Sprite? sprite, string? text,
        float delay, Action? onComplete) =>
        Animate(parent, startPosition, endPosition, sprite, text, DefaultSettings, delay, onComplete);

    public void Animate(Node parent, Vector3 startPosition, Vector3 endPosition, Sprite? sprite, string? text,
        AnimationSettings settings, float delay, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(parent);
        FlightSteps.Check(settings.MoveDuration, settings.FadeInDuration, settings.ScaleDuration, delay);

        Transform.SetParent(parent.Transform, worldPositionStays: false);
        Transform.LocalRotation = Quaternion.Identity;
        Node.SetActive(true);
        var localEnd = FlightSteps.Place(Transform, parent.Transform, startPosition, endPosition, settings.SpaceMode);

        if (Image != null) { Image.Sprite = sprite; Image.Alpha = 0f; }
        if (Text != null) { Text.Content = text ?? ""; Text.Alpha = 0f; }
        Transform.LocalScale = new Vector3(FlightSteps.StartScale);

        var tweens = World.Tweens;
        var s = tweens.Sequence();
        s.Append(FlightSteps.Move(tweens, Node, settings.SpaceMode, endPosition, localEnd, settings.MoveDuration));
        if (Image != null) s.Join(tweens.Fade(Image, 1f, settings.FadeInDuration).SetEase(Ease.Linear));
        if (Text != null) s.Join(tweens.Fade(Text, 1f, settings.FadeInDuration).SetEase(Ease.Linear));
        s.Join(tweens.Scale(Node, 1f, settings.ScaleDuration).SetEase(Ease.OutBack));
        s.Append(tweens.Scale(Node, 0f, settings.ScaleDuration).SetEase(Ease.Linear));
        if (Image != null) s.Join(tweens.Fade(Image, 0f, settings.FadeInDuration).SetEase(Ease.OutBack));
        if (Text != null) s.Join(tweens.Fade(Text, 0f, settings.FadeInDuration).SetEase(Ease.OutBack));
        s.AppendCallback(() =>
        {
            _sequence = default;
            if (!Pooled) ((IPoolableObject)this).AddToPool();
            onComplete?.Invoke();
        });
        // Targeted at this object, so the flight ends with it (a destroyed parent takes it along).
        s.SetDelay(delay).SetId(VexoSDK.TweenId_Persistent).SetTarget(this);
        _sequence = s;
    }

    protected override void OnDestroy() => _sequence.Kill();
}

/// <summary>A pooled label alone flying to its counter; a new flight cancels the running one.</summary>
public sealed class UIFlyingText : Component, IPoolableObject
{
    public const string Key = "UIFlyingText";

    public struct AnimationSettings
    {
        public float MoveDuration = 1f;
        /// <summary>Fade-in time, also the fade-out time.</summary>
        public float FadeInDuration = 0.45f;
        /// <summary>Grow time, also the shrink time.</summary>
        public float ScaleDuration = 0.5f;
        public SpaceMode SpaceMode = SpaceMode.Local;

        public AnimationSettings() { }
    }

    public static readonly AnimationSettings DefaultSettings = new();

    public Text? Text;
    public UIRect? RectTransform;

    bool _pooled;
    Sequence _activeSequence;

    public string PoolKey { get => Key; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public Sequence ActiveSequence => _activeSequence;

    public static UIFlyingText GetOrCreate() =>
        ObjectPoolManagerExtensions.GetFromPool<UIFlyingText>(Key) ?? FlightSteps.CreateBare<UIFlyingText>(Key);

    public void Animate(Node parent, Vector3 startPosition, Vector3 endPosition, string? text, float delay, Action? onComplete) =>
        Animate(parent, startPosition, endPosition, text, DefaultSettings, delay, onComplete);

    public void Animate(Node parent, Vector3 startPosition, Vector3 endPosition, string? text, AnimationSettings settings,
        float delay, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(parent);
        FlightSteps.Check(settings.MoveDuration, settings.FadeInDuration, settings.ScaleDuration, delay);
        // The cancelled flight's completion never runs.
        _activeSequence.Kill();
        _activeSequence = default;

        Transform.SetParent(parent.Transform, worldPositionStays: false);
        Node.SetActive(true);
        var localEnd = FlightSteps.Place(Transform, parent.Transform, startPosition, endPosition, settings.SpaceMode);

        if (Text != null) { Text.Content = text ?? ""; Text.Alpha = 0f; }
        Transform.LocalScale = new Vector3(FlightSteps.StartScale);

        var tweens = World.Tweens;
        var s = tweens.Sequence();
        s.Append(FlightSteps.Move(tweens, Node, settings.SpaceMode, endPosition, localEnd, settings.MoveDuration));
        if (Text != null) s.Join(tweens.Fade(Text, 1f, settings.FadeInDuration).SetEase(Ease.Linear));
        s.Join(tweens.Scale(Node, 1f, settings.ScaleDuration).SetEase(Ease.OutBack));
        s.Append(tweens.Scale(Node, 0f, settings.ScaleDuration).SetEase(Ease.Linear));
        if (Text != null) s.Join(tweens.Fade(Text, 0f, settings.FadeInDuration).SetEase(Ease.OutBack));
        s.AppendCallback(() =>
        {
            _activeSequence = default;
            if (!Pooled) ((IPoolableObject)this).AddToPool();
            onComplete?.Invoke();
        });
        s.SetDelay(delay).SetId(VexoSDK.TweenId_Persistent).SetTarget(this);
        _activeSequence = s;
    }

    /// <summary>Jumps a running flight to its end: the text goes back to the pool and the completion runs now.</summary>
    public void Complete()
    {
        if (!_activeSequence.IsActive) return;
        var s = _activeSequence;
        _activeSequence = default;
        s.Complete(withCallbacks: true);
    }

    protected override void OnDestroy() => _activeSequence.Kill();
}

/// <summary>A pooled coin icon with a count; whoever takes one moves it and returns it to the pool.</summary>
public sealed class UIFlyingCoins : Component, IPoolableObject
{
    public const string Key = "UIFlyingCoins";

    public Text? Text;

    bool _pooled;

    public string PoolKey { get => Key; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public static UIFlyingCoins GetOrCreate() =>
        ObjectPoolManagerExtensions.GetFromPool<UIFlyingCoins>(Key) ?? FlightSteps.CreateBare<UIFlyingCoins>(Key);
}

/// <summary>The steps the flights share.</summary>
static class FlightSteps
{
    public const float StartScale = 0.5f;

    public static T CreateBare<T>(string key) where T : Component, new()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        Log.Error($"{key}: no template is registered in the pool under \"{key}\"; a bare object without image or text is used.");
        var node = world.CreateNode(key);
        node.AddComponent<UIRect>();
        return node.AddComponent<T>();
    }

    public static void Check(float move, float fade, float scale, float delay)
    {
        CheckSeconds(move, "MoveDuration");
        CheckSeconds(fade, "FadeInDuration");
        CheckSeconds(scale, "ScaleDuration");
        CheckSeconds(delay, "delay");
    }

    static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A flight time must be a finite number of seconds, 0 or more.");
    }

    /// <summary>Puts the flyer at its start; returns the end point in the parent's space.</summary>
    public static Vector3 Place(Transform flyer, Transform parent, Vector3 start, Vector3 end, SpaceMode mode)
    {
        // A rect never laid out would put the node back at its anchored place: lay it out first, then move it.
        flyer.Node.GetComponent<UIRect>()?.ForceLayout();
        if (mode == SpaceMode.World) flyer.Position = start;
        else flyer.LocalPosition = parent.InverseTransformPoint(start);
        return parent.InverseTransformPoint(end);
    }

    public static Tween Move(TweenSystem tweens, Node node, SpaceMode mode, Vector3 worldEnd, Vector3 localEnd, float seconds) =>
        (mode == SpaceMode.World ? tweens.Move(node, worldEnd, seconds) : tweens.LocalMove(node, localEnd, seconds))
        .SetEase(Ease.OutCubic);
}
