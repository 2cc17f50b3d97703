using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>
/// The scene's toast: a short notice that pops in, shakes, stays 0.1 s per word plus the extra seconds and pops out,
/// while board taps are ignored. Every message also goes to the log.
/// </summary>
public sealed class VexoPopupExtension : Component
{
    public static VexoPopupExtension? instance;

    static VexoPopupExtension() => GameStatics.Register(() => instance = null);

    public UIRect? popUpRect;
    public Text? popUpText;
    Sequence _currentTween;
    bool _permanent;
    Action? _hide;

    public bool IsShowing => IsAlive && Node.ActiveSelf;
    public Sequence CurrentTween => _currentTween;

    protected override void OnCreate()
    {
        instance = this;
        SetPanelScale(0f);
        Node.SetActive(false);
    }

    protected override void OnEnable() => EventManager.OnLevelDestroyed += OnLevelDestroyed;
    protected override void OnDisable() => EventManager.OnLevelDestroyed -= OnLevelDestroyed;

    /// <summary>Shows the message; a toast still showing is cut short and this one starts from nothing.</summary>
    public void RaisePopUp(string message, float extraSeconds)
    {
        message ??= string.Empty;
        Node.EnableAsBlocker();
        if (_currentTween.IsActive) _currentTween.Complete(withCallbacks: false);
        SetText(message);
        int spaces = 0;
        foreach (char c in message)
            if (c == ' ') spaces++;

        var tweens = World.Tweens;
        var sequence = tweens.Sequence();
        if (popUpRect is { IsAlive: true } rect)
        {
            var panel = rect.Node;
            sequence.Append(tweens.Scale(panel, 1f, 0.25f));
            sequence.Append(tweens.ShakeRotation(panel, 0.3f, new Vector3(0f, 0f, -7f), 30, 90f, false, true, ShakeRandomness.Harmonic));
        }
        else sequence.AppendInterval(0.55f);
        sequence.AppendInterval((spaces + 1) * 0.1f + MathF.Max(0f, extraSeconds));
        if (popUpRect is { IsAlive: true } r) sequence.Append(tweens.Scale(r.Node, 0f, 0.25f));
        else sequence.AppendInterval(0.25f);
        sequence.AppendCallback(_hide ??= Hide);
        _currentTween = sequence;
        Log.Info(message);
    }

    /// <summary>Puts the message up at full size for good: the moment before the application must be restarted.</summary>
    public void RaisePopUp_OnlyForApplicationQuit(string message, float extraSeconds)
    {
        if (_currentTween.IsActive) _currentTween.Kill();
        SetText(message ?? string.Empty);
        SetPanelScale(1f);
        _permanent = true;
        Node.EnableAsBlocker();
    }

    void Hide() => Node.DisableAsBlocker();

    // The level manager kills the running sequence with the level; without one it would pop the panel back in.
    void OnLevelDestroyed()
    {
        if (_permanent) return;
        if (_currentTween.IsActive) _currentTween.Kill();
        SetPanelScale(0f);
        Hide();
    }

    void SetText(string message)
    {
        if (popUpText is { IsAlive: true } text) text.Content = message;
    }

    void SetPanelScale(float scale)
    {
        if (popUpRect is { IsAlive: true } rect) rect.Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
