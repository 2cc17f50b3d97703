/*
 * Shows how near the player is to the next mechanic as a fill that advances after a win. OnCreate
 * either removes the node or subscribes to the two level events. OnLevelStarted stores the next
 * mechanic and the collection's ratio as they stand before play, and may open the unlock pop-up;
 * OnLevelCompleted needs that snapshot, because it animates from the stored ratio to the one read
 * after the win. Both read VexoSDK.LevelCollections and do nothing without it.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The progress through the current collection, as the filling icon of the mechanic the next collection brings; it
/// animates after each win and reads "UNLOCKED" once the collection is done. Exists only while the remote flag is on.
/// </summary>
public sealed class NextFeature : Component
{
    public const string UnlockedText = "UNLOCKED";

    GameMechanicsData _nextFeatureData;
    float _fillRatioFrom;
    /// <summary>
    /// Name of the feature whose pop-up was opened last, so restarting the first level at ratio 0
    /// does not open it again.
    /// </summary>
    string _lastUnlockedCollectionId = "";
    Tween _tween;
    Action? _onStarted, _onCompleted;

    public Text? ProgressText;
    public Image? IconFill, IconShadow, BarFill, FillPattern;
    /// <summary>The feature-unlocked pop-up's template, copied at the start of a collection's first level.</summary>
    public Node? unlockPopup;
    public Color FillColorFrom = new(1f, 0.85f, 0.3f), FillColorTo = new(0.4f, 0.9f, 0.4f);
    /// <summary>The bar's object, hidden while there is no next mechanic.</summary>
    public Node? Bar;

    public GameMechanicsData NextFeatureData => _nextFeatureData;
    /// <summary>The copy of the unlock pop-up opened last, while it lives.</summary>
    public UnlockPopup? ShownPopup => _shownPopup is { IsAlive: true } p ? p : null;
    UnlockPopup? _shownPopup;
    public float FillRatioFrom => _fillRatioFrom;

    protected override void OnCreate()
    {
        _lastUnlockedCollectionId = "";
        _nextFeatureData = default;
        // A missing config counts as the flag being off. The handlers then stay null, which tells
        // OnDestroy that there is nothing to unsubscribe.
        if (VexoSDK.GameConfig?.NextFeatureConfig.NextFeatureEnabled != true)
        {
            Node.SetActive(false);
            Node.Destroy();
            return;
        }
        _onStarted = OnLevelStarted;
        _onCompleted = OnLevelCompleted;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onCompleted;
    }

    protected override void OnDestroy()
    {
        if (_onStarted != null) EventManager.OnLevelStarted -= _onStarted;
        if (_onCompleted != null) EventManager.OnLevelCompleted -= _onCompleted;
    }

    void OnLevelStarted()
    {
        var collections = VexoSDK.LevelCollections;
        if (collections == null) return;
        var current = collections.GetCurrentFeatureData();
        float ratio = collections.CurrentCollectionCompletionRatio();
        if (!current.IsEmpty && ratio <= 0f && _lastUnlockedCollectionId != current.Name)
        {
            _lastUnlockedCollectionId = current.Name!;
            if (unlockPopup != null)
            {
                var popup = World.Instantiate(unlockPopup, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                popup.SetActive(true);
                _shownPopup = popup.GetComponentInChildren<UnlockPopup>(includeInactive: true);
                _shownPopup?.OpenPopup(current.Icon);
            }
        }
        // Taken before the level is played, so that OnLevelCompleted can compare them with the
        // state after the win.
        _nextFeatureData = collections.GetNextFeatureData();
        _fillRatioFrom = ratio;
        bool shown = !_nextFeatureData.IsEmpty;
        (Bar ?? Node).SetActive(shown);
        if (!shown) Enabled = false;
        else Enabled = true;
    }

    void OnLevelCompleted()
    {
        if (_nextFeatureData.IsEmpty) return;
        var collections = VexoSDK.LevelCollections;
        if (collections == null) return;
        if (_tween.IsActive) _tween.Kill();
        if (IconFill != null) IconFill.Sprite = _nextFeatureData.Icon;
        if (IconShadow != null) IconShadow.Sprite = _nextFeatureData.Icon;
        var next = collections.GetNextFeatureData();
        // If the next mechanic has changed or run out, the collection is taken as finished and the
        // fill goes to 1, since the ratio read now could belong to the following collection.
        // Otherwise 0.4 before and 0.6 after the win animate from 0.4 to 0.6.
        float target = next.IsEmpty || next.Name != _nextFeatureData.Name ? 1f : collections.CurrentCollectionCompletionRatio();
        float from = _fillRatioFrom;
        // Sets the old value at once, so it is what shows during the 1.25 second delay.
        SetFill(from);
        if (ProgressText != null) ProgressText.Content = Percent(from);
        // Latches at the first step that reaches 1, so the sound plays once and later steps can't
        // overwrite the unlocked text.
        bool unlocked = false;
        _tween = World.Tweens.Value(0f, 1f, 1f, a =>
        {
            if (unlocked) return;
            a = Math.Clamp(a, 0f, 1f);
            float v = from + a * (target - from);
            SetFill(v);
            if (v >= 1f)
            {
                unlocked = true;
                if (ProgressText != null) ProgressText.Content = UnlockedText;
                VexoAudio.Play(VexoAudio.lib.BoosterUnlock);
                return;
            }
            if (ProgressText != null) ProgressText.Content = Percent(v);
            if (FillPattern != null) FillPattern.Color = Color.Lerp(FillColorFrom, FillColorTo, a);
        }).SetDelay(1.25f).SetEase(Ease.OutSine).OnStart(() => VexoAudio.Play(VexoAudio.lib.Fill));
    }

    void SetFill(float v)
    {
        if (IconFill != null) IconFill.FillAmount = v;
        if (BarFill != null) BarFill.FillAmount = v;
    }

    /// <summary>
    /// One decimal with a point whatever the device's culture: 0.256 gives "25.6%".
    /// </summary>
    public static string Percent(float ratio) => (ratio * 100f).ToString("F1", CultureInfo.InvariantCulture) + "%";
}
