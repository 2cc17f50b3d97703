/*
 * Shows the stored settings as a panel and writes each switch press to the preference store at
 * once, so closing has no switch values left to save. ShowPanel fills the labels from the store
 * and takes a snapshot. The press handlers then change the store first and afterwards tell the
 * audio object or the colour mode listeners, which read the new value back. OnClosePressed
 * compares the store with the snapshot and reports only a net difference. The open flag and the
 * two callbacks are static, shared with the rest of the game, while the battery saver's state is
 * kept by BatterySaveModeManager.
 */
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Services;

/// <summary>
/// The settings panel: sound, music and haptics switches, the colour mode, the battery saver, the notification
/// permission, the privacy and help views and two developer buttons. Changed settings go to analytics on close.
/// </summary>
public sealed class SettingsController : Component
{
    /// <summary>
    /// These values are both store keys and parameter names of the SettingsChanged event. VexoAudio
    /// reads "Sound", "Music" and "Haptic" through constants of its own, so renaming one here alone
    /// would cut the switch off from the audio and lose stored choices.
    /// </summary>
    public const string KEY_DARK = "Dark";
    public const string KEY_SOUND = "Sound";
    public const string KEY_MUSIC = "Music";
    public const string KEY_HAPTIC = "Haptic";
    public const string STR_OFF = "OFF";
    public const string STR_ON = "ON";
    public const string KEY_PERMISSION = "Notification_Permission_Pref_Key";
    public const string HasEverChangedColorModePrefkey = "Settings_ColorModeChangeActivatedPrefkey";
    public const string BatterySaveModePrefix = "Battery Save Mode : ";
    public const string BatterySaveOn = "<color=green>On</color>";
    public const string BatterySaveOff = "<color=yellow>Off</color>";

    public static readonly Color OffColor = new(1f, 0f, 0f, 1f);
    public static readonly Color OnColor = new(0f, 1f, 0f, 1f);
    public static readonly Color GrayModeColor = new(0f, 1f, 0f, 1f);
    public static readonly Color DarkModeColor = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Yellow: 0.92156863 is 235/255 and 0.015686275 is 4/255.
    /// </summary>
    public static readonly Color LightModeColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Canvas? canvas;
    public Text? darkToggle;
    public Text? soundToggle;
    public Text? musicToggle;
    public Text? hapticToggle;
    public Text? batterySaveModeText;
    /// <summary>The audio object; the running one when none is set.</summary>
    public VexoAudio? audioReactor;
    public Node? SupportButton;
    public Node? ResetButton;
    public Node? WinButton;
    public Node? NotificationPermissionInner;

    /// <summary>The values stored when the panel opened.</summary>
    public struct Snapshot
    {
        public int Music, Sound, Haptic, Dark;
    }

    /// <summary>
    /// Filled by ShowPanel and read by OnClosePressed, so the panel must be shown before it is
    /// closed. Against an unfilled snapshot of zeros, switches at their default of 1 would count as
    /// changed.
    /// </summary>
    Snapshot _lastSettings;

    /// <summary>
    /// Static members outlive a single panel, so the callback handed over here clears the open flag
    /// and drops delegates that would otherwise keep old listeners.
    /// </summary>
    static SettingsController() => GameStatics.Register(() =>
    {
        IsOpen = false;
        OnDarkModeToggled = null;
        WinLevel = null;
    });

    /// <summary>The panel is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Raised after the colour mode changed (and once when the panel starts).</summary>
    public static Action? OnDarkModeToggled;

    /// <summary>Wins the running level at once; the level flow sets it (the developer button).</summary>
    public static Action? WinLevel;

    /// <summary>0 gray, 1 dark, 2 light.</summary>
    public static int DarkMode => GetValue(KEY_DARK, 0);

    public static bool HasEverChangedColorMode
    {
        get => PreferenceHelper.Get(HasEverChangedColorModePrefkey, false);
        set => PreferenceHelper.Set(HasEverChangedColorModePrefkey, value);
    }

    /// <summary>
    /// A key that was never stored reads as the caller's default, so callers must agree on it: 1
    /// for the three switches, 0 for the colour mode.
    /// </summary>
    public static int GetValue(string key, int defaultValue) => PreferenceHelper.Get(key, defaultValue);

    public static void SetValue(string key, int value) => PreferenceHelper.Set(key, value);

    /// <summary>The stored value plus one, back to 0 at <paramref name="count"/>; stored and returned.</summary>
    public static int ToggleValue(string key, int count, int defaultValue)
    {
        int v = GetValue(key, defaultValue);
        // With a count of 3 the value runs 0, 1, 2, 0. A stored value above the range, such as 7,
        // also returns to 0.
        v = v + 1 < count ? v + 1 : 0;
        SetValue(key, v);
        return v;
    }

    /// <summary>
    /// A missing notification manager counts as no permission.
    /// </summary>
    public bool HasKeyPermission => VexoNotificationManager.Instance?.HasPermission ?? false;

    /// <summary>
    /// A destroyed audio object is passed over like an unset one. If there is no running one
    /// either, a switch press still stores its value and the notification is skipped.
    /// </summary>
    VexoAudio? Audio => audioReactor is { IsAlive: true } a ? a : VexoAudio.Instance;

    static bool NotificationsEnabled => VexoSDK.NotificationConfig?.IsEnabled == true;

    /// <summary>Sends ColorMode once the player has ever changed the colour mode (each level completion).</summary>
    public static void TrySendCustomEvent_ColorMode()
    {
        if (!HasEverChangedColorMode) return;
        string color = DarkMode switch { 2 => "Light", 1 => "Dark", _ => "Gray" };
        VexoSDK.CustomEvent(CustomEventType.ColorMode, VexoParams.New().Add("color", color));
    }

    protected override void OnStart()
    {
        // Lets listeners that are already subscribed apply the stored colour mode without waiting
        // for a press.
        OnDarkModeToggled?.Invoke();
        RefreshDarkText();
        BatterySaveModeManager.EnableBatterySaveMove(false);
    }

    /// <summary>
    /// Runs on losing and on gaining focus, since the permission can change in the system settings
    /// while the player is away.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => RefreshPermissionRow();

    protected override void OnDestroy()
    {
        // A panel destroyed while open never passes through OnClosePressed, so its raycast blocker
        // and the static open flag are cleared here.
        if (canvas != null && IsOpen)
        {
            VexoRaycast.RemoveBlocker(canvas);
            IsOpen = false;
        }
    }

    public void ShowPanel()
    {
        ResetButton?.SetActive(VexoSDK.IsDeveloperMode);
        // The win button needs a running level, so developer mode alone does not show it.
        WinButton?.SetActive(VexoSDK.IsDeveloperMode && VexoElementsManager.GameState == GameState.Gameplay);
        SupportButton?.SetActive(VexoSDK.GameConfig?.SystemConfig.HelpdeskActive == true);

        ShowSwitch(soundToggle, GetValue(KEY_SOUND, 1) == 1);
        ShowSwitch(musicToggle, GetValue(KEY_MUSIC, 1) == 1);
        ShowSwitch(hapticToggle, GetValue(KEY_HAPTIC, 1) == 1);
        RefreshBatteryText();
        RefreshPermissionRow();
        RefreshDarkText();

        IsOpen = true;
        canvas?.ShowAsBlocker();
        PlayClick();

        // Taken on every opening, so each close reports only what changed since then.
        _lastSettings = new Snapshot
        {
            Music = GetValue(KEY_MUSIC, 1),
            Sound = GetValue(KEY_SOUND, 1),
            Haptic = GetValue(KEY_HAPTIC, 1),
            Dark = GetValue(KEY_DARK, 0),
        };
    }

    public void OnClosePressed()
    {
        canvas?.HideAsBlocker();
        PlayClick();
        int sound = GetValue(KEY_SOUND, 1);
        int music = GetValue(KEY_MUSIC, 1);
        int haptic = GetValue(KEY_HAPTIC, 1);
        int dark = GetValue(KEY_DARK, 0);
        var last = _lastSettings;
        // Compares end values, not presses: sound switched off and on again, or three presses
        // through the colour modes, sends nothing.
        if (sound != last.Sound || music != last.Music || haptic != last.Haptic || dark != last.Dark)
        {
            VexoSDK.CustomEvent(CustomEventType.SettingsChanged, VexoParams.New()
                .Add(KEY_SOUND, sound).Add(KEY_MUSIC, music).Add(KEY_HAPTIC, haptic).Add(KEY_DARK, dark));
            // Set only when the panel closes on a different mode. From then on
            // TrySendCustomEvent_ColorMode sends its event.
            if (dark != last.Dark) HasEverChangedColorMode = true;
        }
        IsOpen = false;
    }

    public void OnSoundPressed()
    {
        // The store must be written before the audio object is told, because OnSoundToggled takes
        // its state from the store.
        Toggle(KEY_SOUND, soundToggle);
        Audio?.OnSoundToggled();
    }

    public void OnMusicPressed()
    {
        Toggle(KEY_MUSIC, musicToggle);
        Audio?.OnMusicToggled();
    }

    public void OnHapticPressed()
    {
        Toggle(KEY_HAPTIC, hapticToggle);
        Audio?.OnHapticToggled();
    }

    void Toggle(string key, Text? label)
    {
        // The click comes before the change, so switching sound off is still heard, while
        // switching it on is not.
        PlayClick();
        int old = GetValue(key, 1);
        // A stored 1 becomes 0 and a stored 0 becomes 1. The label below shows ON only when the
        // old value was 0, which matches the new value.
        SetValue(key, old + 1 < 2 ? old + 1 : 0);
        ShowSwitch(label, old == 0);
    }

    public void OnDarkPressed()
    {
        PlayClick();
        // Stored before the event is raised, so listeners that read DarkMode get the new mode.
        ToggleValue(KEY_DARK, 3, 0);
        RefreshDarkText();
        OnDarkModeToggled?.Invoke();
    }

    public void OnBatterySavePressed()
    {
        BatterySaveModeManager.EnableBatterySaveMove(!BatterySaveModeManager.IsEnabledStatic);
        RefreshBatteryText();
    }

    public void OnNotificationPermissionPressed()
    {
        var manager = VexoNotificationManager.Instance;
        if (manager == null || !manager.IsAlive) return;
        // The request runs as a routine on this component. Its callback flips the stored flag
        // between 1 and 0, then shows or hides the row by the permission held at that moment.
        StartRoutine(manager.RequestPermission(() =>
        {
            ToggleValue(KEY_PERMISSION, 2, 1);
            NotificationPermissionInner?.SetActive(!HasKeyPermission);
            Log.Info("Pressed Notification permission");
        }));
    }

    public void OnPrivacyPressed()
    {
        VexoSDK.ShowPrivacySettings();
        PlayClick();
    }

    public void OnSupportPressed()
    {
        VexoSDK.Publisher?.ShowHelp();
        PlayClick();
    }

    public void OnResetStoragePressed() => VexoSDK.ResetPlayerData();

    public void OnWinButtonPressed()
    {
        // The panel closes whether or not a level flow has set the callback.
        if (WinLevel == null) Log.Warning("SettingsController: no running level to win.");
        else WinLevel();
        OnClosePressed();
    }

    static void ShowSwitch(Text? label, bool on)
    {
        if (label == null) return;
        label.Content = on ? STR_ON : STR_OFF;
        label.Color = on ? OnColor : OffColor;
    }

    void RefreshDarkText()
    {
        if (darkToggle == null) return;
        // A stored value outside 0 to 2 matches no case and leaves the label as it was.
        switch (DarkMode)
        {
            case 0: darkToggle.Content = "GRAY"; darkToggle.Color = GrayModeColor; break;
            case 1: darkToggle.Content = "DARK"; darkToggle.Color = DarkModeColor; break;
            case 2: darkToggle.Content = "LIGHT"; darkToggle.Color = LightModeColor; break;
        }
    }

    void RefreshBatteryText()
    {
        if (batterySaveModeText != null)
            batterySaveModeText.Content = BatterySaveModePrefix + (BatterySaveModeManager.IsEnabledStatic ? BatterySaveOn : BatterySaveOff);
    }

    /// <summary>
    /// The row is an invitation to grant the permission, so it shows only while notifications are
    /// configured and not yet permitted.
    /// </summary>
    void RefreshPermissionRow() => NotificationPermissionInner?.SetActive(NotificationsEnabled && !HasKeyPermission);

    static void PlayClick() => VexoAudio.Play(VexoAudio.lib.Click);
}
