/*
 * Runs purchases through VexoSDK.TryPurchase against a scripted store, and through DesktopStore
 * with its on-screen question. Buy passes a grant callback that counts in _grants and an answer
 * callback that appends to _answers. The tests then step the host so that the answer can arrive,
 * and compare those two with the products the store was asked for and the purchase lines in
 * analytics.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class PurchaseTests : IDisposable
{
    readonly SdkFixture _f = new SdkFixture().Boot_();
    readonly ScriptedStore _store;
    readonly List<PurchaseStatus> _answers = [];
    int _grants;

    public PurchaseTests()
    {
        // Field initialisers run before the constructor body, so the fixture has booted and
        // Publisher is set by now.
        _store = (ScriptedStore)VexoSDK.Publisher!.Store;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last gold pack is the huge coin pack, which the analytics name and the catalogue removal
    /// in the tests below depend on.
    /// </summary>
    static IAPItem Pack => VexoSDK.ShopContent!.GoldPacks[^1];

    void Buy(IAPItem? item = null) => VexoSDK.TryPurchase(item ?? Pack, "shop", () => _grants++, _answers.Add);

    List<AnalyticsEvent> Lines() => _f.Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Purchase).ToList();

    [Theory]
    [InlineData(PurchaseStatus.Purchased, 1, "purchased", "desktop-1")]
    [InlineData(PurchaseStatus.Cancelled, 0, "cancelled", "")]
    [InlineData(PurchaseStatus.Failed, 0, "failed", "")]
    public void The_answer_comes_a_frame_later_and_only_a_purchase_grants(PurchaseStatus answer, int grants, string result, string transaction)
    {
        _store.Answer = answer;
        Buy();
        // The scripted answer is ready at once, yet nothing may reach the caller inside the call
        // itself.
        Assert.Empty(_answers);
        _f.Host.Step();
        Assert.Equal([answer], _answers);
        Assert.Equal(grants, _grants);
        var line = Assert.Single(Lines());
        Assert.Equal(("buspark.huge_coin_pack", result, transaction, "shop"), (line.Name, line.Result, line.TransactionId, line.Source));
        Assert.Contains("\"kind\":\"purchase\"", JsonlAnalytics.ToJsonLine(line));
        Assert.False(VexoSDK.IsPurchaseInProgress);
    }

    [Fact]
    public void A_second_tap_while_one_runs_fails_without_asking_the_store_and_input_stays_blocked()
    {
        // Hold leaves the first purchase open until Complete is called, so the second Buy meets
        // one in progress.
        _store.Hold = true;
        Buy();
        Buy();
        _f.Host.StepFrames(3);
        // The refusal of the second tap overtakes the answer to the first. One entry in Products
        // shows that the refused tap did not reach the store.
        Assert.Equal([PurchaseStatus.Failed], _answers);
        Assert.Single(_store.Products);
        Assert.True(Game.Foundation.VexoRaycast.IsBlocked);
        _store.Complete(PurchaseStatus.Purchased);
        _f.Host.StepFrames(2);
        Assert.Equal([PurchaseStatus.Failed, PurchaseStatus.Purchased], _answers);
        Assert.Equal(1, _grants);
        Assert.False(Game.Foundation.VexoRaycast.IsBlocked);
    }

    [Fact]
    public void An_item_not_on_offer_fails_without_the_store()
    {
        VexoSDK.InAppItemsByTypes.Remove(InAppItemType.HugeCoinPack);
        Buy();
        _f.Host.Step();
        Assert.Equal([PurchaseStatus.Failed], _answers);
        Assert.Empty(_store.Products);
        Assert.Equal(0, _grants);
    }

    [Fact]
    public void The_grant_is_committed_before_the_answer()
    {
        var store = (MemoryKeyValueStore)Game.Foundation.PreferenceHelper.Store!;
        VexoCoins.EconomyVersion = 1;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        // Starts as true so that an answer that does not come fails the test.
        bool dirtyAtAnswer = true;
        int flushes = 0;
        // The answer callback copies the store's state at the moment it runs; read after the step,
        // the same values could not show whether the flush came before the answer.
        VexoSDK.TryPurchase(Pack, "shop", () => Pack.Grant(), _ =>
        {
            dirtyAtAnswer = store.IsDirty;
            flushes = store.FlushCount;
        });
        // Taken after the call and before the step, so the comparison counts just the flushes made
        // while the answer is delivered.
        int before = store.FlushCount;
        _f.Host.Step();
        Assert.False(dirtyAtAnswer);
        Assert.True(flushes > before);
        Assert.Equal(31000, store.GetInt("Coin"));
    }

    [Fact]
    public async Task Quitting_on_the_purchase_screen_cancels_and_the_screen_answers_once()
    {
        var desktop = new DesktopStore { Screen = _f.Host.World };
        // Left pending on purpose: the task completes when its screen is answered, which here
        // happens through the shutdown of the world.
        var first = desktop.PurchaseAsync("buspark.mini_bundle", "Mini <b>Bundle</b>");
        var screen = _f.Host.World.FindFirstOfType<PurchaseScreen>()!;
        Assert.NotNull(screen);
        _f.Host.World.Shutdown();
        Assert.True(first.IsCompleted);
        Assert.Equal(PurchaseStatus.Cancelled, (await first).Status);
        Assert.True(screen.Answered);
    }

    [Fact]
    public async Task The_purchase_screen_buys_or_cancels()
    {
        var desktop = new DesktopStore { Screen = _f.Host.World };
        var bought = desktop.PurchaseAsync("buspark.mini_bundle", "Mini Bundle");
        _f.Host.World.FindFirstOfType<PurchaseScreen>()!.Answer(true);
        var result = await bought;
        Assert.Equal(PurchaseStatus.Purchased, result.Status);
        Assert.StartsWith("desktop-", result.TransactionId);
        var cancelled = desktop.PurchaseAsync("buspark.mini_bundle", "Mini Bundle");
        // The lookup below must find the second screen; answering the first one again would leave
        // the new task pending.
        _f.Host.Step();
        _f.Host.World.FindFirstOfType<PurchaseScreen>()!.Answer(false);
        Assert.Equal(PurchaseStatus.Cancelled, (await cancelled).Status);
    }
}
