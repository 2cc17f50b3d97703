using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Economy;

/// <summary>The shipped gameplay scene at home with season 1 running, as a previous run left it.</summary>
sealed class SeasonRig : IDisposable
{
    public readonly GameplayRig Rig;
    public readonly BusPark.Engine.Services.ManualSystemClock Clock;

    /// <param name="level">The level reached; the authored season unlocks at 5.</param>
    /// <param name="running">The season was running before: without, the boot starts it (or, when completed, does not).</param>
    public SeasonRig(int level = 6, int step = 1, int tokens = 0, bool ticket = false, bool tutorialShown = true, bool running = true,
        Action<MemoryKeyValueStore>? stored = null, int width = 540, int height = 960, string remote = "{}", GameplayOptions? options = null)
    {
        Rig = new GameplayRig(options ?? new GameplayOptions(), width, height, remote: remote, stored: store =>
        {
            store.SetInt("eco_v", 1);
            store.SetString("active_collection", "Starter");
            store.SetInt("level_inf", level);
            if (level >= 5 && running)
            {
                store.SetString("BATTLE_PASS_RECORDED_SEASON", "{\"SeasonNo\":1}");
                store.SetInt("BATTLE_PASS_STEP", step);
                store.SetInt("BATTLE_PASS_TOKEN_COUNT", tokens);
                store.SetInt("BATTLE_PASS_TICKET_PURCHASED", ticket ? 1 : 0);
            }
            store.SetInt("BattlePassTutorialController_WasShown", tutorialShown ? 1 : 0);
            stored?.Invoke(store);
        });
        Clock = Rig.Boot.Clock;
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Rig.Host.StepFor(1f);
    }

    public World World => Rig.World;
    public VexoBattlePassManager Manager => VexoBattlePassManager.Instance!;
    public UIBattlePassButton Button => World.FindFirstOfType<UIBattlePassButton>(includeInactive: true)!;
    public UIBattlePassScreen Screen => World.FindFirstOfType<UIBattlePassScreen>(includeInactive: true)!;
    public int FlyingTokens
    {
        get
        {
            var all = new List<UIBattlePassButton.DummyToken>();
            World.FindAllOfType(all);
            return all.Count(t => t.Node.ActiveInHierarchy);
        }
    }

    /// <summary>The shown element of that name, as the pointer finds it.</summary>
    public UIRect? Shown(string name) => UISystem.For(World).FindElement(name);

    /// <summary>Presses the named element through the pointer.</summary>
    public void Press(string name) => Rig.Tap((Shown(name) ?? throw new InvalidOperationException(name + " is not shown.")).ScreenCenter);

    public void Press(Node node) => Rig.Tap(node.GetComponent<UIRect>()!.ScreenCenter);

    public string? Toast => BusPark.Game.UI.VexoPopupExtension.instance is { IsShowing: true } t ? t.popUpText!.Content : null;

    public void Dispose() => Rig.Dispose();
}
