/*
 * Watches the world's active scene from a late system and acts only when a different scene object
 * appears. Attach registers it, and from then on LateAdvance logs each change. When the gameplay
 * scene shows, it first starts the requested race through StartRace and then opens the requested
 * panel. Both requests are used up the first time, and a missing panel or race is logged without
 * ending the run.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Game.Services;

namespace BusPark.App;

/// <summary>Logs each scene as it begins to show, and opens the panel asked for by --open once "Gameplay" shows.</summary>
public sealed class SceneWatch : ILateSystem
{
    readonly World _world;
    /// <summary>
    /// The panel still to be opened; null when none was asked for or the request has been used.
    /// </summary>
    string? _open;
    /// <summary>
    /// Compared by reference, so loading a scene of the same name again counts as a change if it is
    /// a new object.
    /// </summary>
    Scene? _last;

    /// <summary>
    /// The wins to count in the race; null when no race was asked for or it has been started. Zero
    /// is a valid request: the race starts with no win counted.
    /// </summary>
    int? _race;

    public SceneWatch(World world, string? open, int? race = null)
    {
        _world = world;
        _open = open;
        _race = race;
    }

    public static SceneWatch Attach(World world, string? open, int? race = null)
    {
        var watch = new SceneWatch(world, open, race);
        // Without this registration the world would not call LateAdvance, and neither request
        // would be served.
        world.RegisterSystem(watch);
        return watch;
    }

    public void LateAdvance()
    {
        var scene = _world.ActiveScene;
        if (ReferenceEquals(scene, _last)) return;
        _last = scene;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Scene \"{0}\" shows at frame {1}.", scene.Name, _world.Time.FrameCount));
        if (scene.Name == LoadingManager.GameplayScene && _race is { } wins)
        {
            // Cleared before the start, so a later return to gameplay does not begin a second
            // race, even if this one fails to start.
            _race = null;
            StartRace(wins);
            // Won levels would end on home, which redraws the button's bar; counted by code, it is redrawn here.
            _world.FindFirstOfType<BusPark.Game.Events.UILavaQuestButton>(includeInactive: true)?.UpdateUI(false);
        }
        // Other scenes leave the request untouched, so it waits through the boot and loading. The
        // race above has already run by now, so "skyrace" presses the button with that race in
        // place.
        if (_open == null || scene.Name != LoadingManager.GameplayScene) return;
        var open = _open;
        // Used up before the lookup: a panel that is not found is logged once and not tried again.
        // A name that matches no case below is dropped silently.
        _open = null;
        switch (open)
        {
            case "settings":
                var settings = _world.FindFirstOfType<SettingsController>();
                if (settings == null) Log.Error("--open settings: the gameplay scene has no settings panel.");
                else settings.ShowPanel();
                break;
            case "noads":
                var noAds = BusPark.Game.Economy.UINoAdsOffer.Instance;
                if (noAds == null) Log.Error("--open noads: the gameplay scene has no no-ads offer.");
                else noAds.Open(null, autoShow: false);
                break;
            case "profile":
                var profile = _world.FindFirstOfType<BusPark.Game.Economy.ProfileView>();
                if (profile == null) Log.Error("--open profile: the gameplay scene has no profile panel.");
                else profile.Open();
                break;
            case "minigame":
                // As the player's press of the home button: the month opens, or the toast says when it unlocks.
                var jam = _world.FindFirstOfType<BusPark.Game.Events.MinigameButton>(includeInactive: true);
                // One check covers both a missing component and a component without its button.
                // Invoking OnClick runs the handlers a press would, including whatever they decide
                // about a locked month.
                if (jam?.Button == null) Log.Error("--open minigame: the gameplay scene has no minigame button.");
                else jam.Button.OnClick.Invoke();
                break;
            case "stagetokens":
                var tokens = BusPark.Game.Economy.UIStageTokenRefillPopUp.Instance;
                if (tokens == null) Log.Error("--open stagetokens: the gameplay scene has no stage-token pop-up.");
                else tokens.Open();
                break;
            case "seasonpass":
                // The search includes inactive nodes, so a screen that is switched off while
                // closed can still be found.
                var pass = _world.FindFirstOfType<BusPark.Game.Economy.UIBattlePassScreen>(includeInactive: true);
                if (pass == null) Log.Error("--open seasonpass: the gameplay scene has no season-pass screen.");
                else pass.Open();
                break;
            case "ticket":
                var ticket = _world.FindFirstOfType<BusPark.Game.Economy.UIPurchaseBattlePassTicketPopUp>(includeInactive: true);
                if (ticket == null) Log.Error("--open ticket: the gameplay scene has no ticket offer.");
                else ticket.OpenFromBattlePassScreen();
                break;
            case "seasoninfo":
                var rules = _world.FindFirstOfType<BusPark.Game.Economy.UIBattlePassInfoScreen>(includeInactive: true);
                if (rules == null) Log.Error("--open seasoninfo: the gameplay scene has no season-pass rules.");
                else rules.Open();
                break;
            case "skyrace":
                var button = _world.FindFirstOfType<BusPark.Game.Events.UILavaQuestButton>(includeInactive: true);
                if (button == null) Log.Error("--open skyrace: the gameplay scene has no sky-race button.");
                else button.OnClick();
                break;
            case "skyrise":
                var climb = BusPark.Game.Events.VexoSkyRiseManager.Instance;
                if (climb == null) Log.Error("--open skyrise: the gameplay scene has no sky rise.");
                else climb.Open();
                break;
            // Both names share one lookup and differ only in the call made on the shop, so the
            // error message is built from the name asked for.
            case "shop":
            case "shopcoins":
                var shop = _world.FindFirstOfType<BusPark.Game.Economy.ShopContentController>();
                if (shop == null) Log.Error("--open " + open + ": the gameplay scene has no shop.");
                else if (open == "shop") shop.OpenCloseShop();
                else shop.OpenShopCoinsSection();
                break;
        }
    }

    /// <summary>A race against matchmade bots with <paramref name="wins"/> wins counted, as that many won levels would.</summary>
    static void StartRace(int wins)
    {
        var race = BusPark.Game.Events.VexoLavaQuestManager.Instance;
        if (race == null)
        {
            Log.Error("--race: the gameplay scene has no sky race.");
            return;
        }
        // A refusal ends here with its reason in the log, and no win is counted.
        if (!race.TryActivate(out var reason, null))
        {
            Log.Error("--race: no sky race could start. " + reason);
            return;
        }
        // Stops early if the race ends, so surplus wins are ignored. With wins = 3, offers after
        // the first and second win are rejected (i = 0 and 1, both below 2), while one reached by
        // the third stays open for the player.
        for (int i = 0; i < wins && race.IsActivated; i++)
        {
            // Counted before the checkpoint test, because the win is what can bring the race to a
            // checkpoint step.
            race.HandleWin();
            // A player would have seen each offer passed on the way and kept racing; one left open past its floor
            // leaves the tower without a continue button.
            if (i < wins - 1 && race.IsInCheckpointStep && race.CanTakeCheckpointOffer()) race.RejectCheckpointOffer();
        }
    }
}
