/*
 * Buys a coin pack in headless runs and compares three traces of it: the purchase line and the
 * coin transaction in analytics.jsonl, and the balance in the store file. The first run goes to
 * its end and tells at which frame the pack was pressed; later runs are killed in the frames just
 * after that one. Every run that presses the pack gets a fresh folder, so no balance carries over
 * from another purchase.
 */
using System.Text.RegularExpressions;

namespace BusPark.Game.Tests.App;

/// <summary>
/// A coin pack bought through the desktop store: the purchase line, its coin transaction and the stored balance agree,
/// also when the process is killed as the purchase is recorded, and after a restart.
/// </summary>
public sealed partial class PurchaseSurvivesTests : IDisposable
{
    readonly List<string> _dirs = [];

    public void Dispose()
    {
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    string Dir()
    {
        var d = Directory.CreateTempSubdirectory("buspark-buy-").FullName;
        _dirs.Add(d);
        return d;
    }

    /// <summary>
    /// The store value selects the answer to the purchase, "buy" or "cancel" in these tests; the
    /// rest opens the coin shop and presses the pack.
    /// </summary>
    static string[] Args(string dir, string store, params string[] more) =>
        ["--headless", "--offline", "--data-dir", dir, "--store", store, "--open", "shopcoins", "--press", "ShopItem_HugeCoinPack@1", .. more];

    static List<string> Lines(string dir)
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        // A run killed early may not have written the file yet, which counts as no lines.
        return File.Exists(path) ? [.. File.ReadAllLines(path)] : [];
    }

    /// <summary>
    /// The captured number is the frame of the press, from which the kill frames are counted.
    /// </summary>
    [GeneratedRegex("--press: ShopItem_HugeCoinPack at frame (\\d+)")]
    private static partial Regex PressLine();

    [Fact]
    public void A_bought_pack_is_stored_before_it_is_recorded_even_when_killed_there()
    {
        var dir = Dir();
        var run = AppProcess.Start(Args(dir, "buy", "--frames", "400"));
        Assert.Equal(0, run.ExitCode);
        int pressed = int.Parse(PressLine().Match(run.All).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var lines = Lines(dir);
        Assert.Single(lines, l => l.Contains("\"kind\":\"purchase\"") && l.Contains("\"product\":\"buspark.huge_coin_pack\"") && l.Contains("\"result\":\"purchased\""));
        // The total is the balance after the purchase. The cancelled run below ends at 1000, so
        // the pack adds 30000.
        Assert.Single(lines, l => l.Contains("\"source\":\"HugeCoinPack\"") && l.Contains("\"total\":31000"));
        Assert.Equal(31000, AppProcess.Progress(dir).Coin);

        // Killed in each frame around the answer: whenever the purchase line is written, its coins are on disk.
        bool sawLine = false;
        // With a press at frame 50 the kills fall at frames 51 to 55, each in its own folder.
        for (int frame = pressed + 1; frame <= pressed + 5; frame++)
        {
            var killed = Dir();
            var k = AppProcess.Start(Args(killed, "buy", "--kill-at", frame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // A zero exit would mean that the run ended by itself before the kill.
            Assert.NotEqual(0, k.ExitCode);
            bool bought = Lines(killed).Any(l => l.Contains("\"result\":\"purchased\""));
            sawLine |= bought;
            // Without a purchase line there is no promise to check, as the kill came before the
            // record.
            if (!bought) continue;
            Assert.Equal(31000, AppProcess.Progress(killed).Coin);
            // The restart has no store or press arguments, so the balance must come from disk,
            // neither lost nor granted a second time.
            var again = AppProcess.Start("--headless", "--offline", "--data-dir", killed, "--frames", "120");
            Assert.Equal(0, again.ExitCode);
            Assert.Equal(31000, AppProcess.Progress(killed).Coin);
        }
        // Keeps the loop from passing emptily when each kill lands before the line.
        Assert.True(sawLine, "a kill should fall after the purchase line");
    }

    [Fact]
    public void A_cancelled_purchase_changes_nothing()
    {
        var dir = Dir();
        var run = AppProcess.Start(Args(dir, "cancel", "--frames", "400"));
        Assert.Equal(0, run.ExitCode);
        var lines = Lines(dir);
        Assert.Single(lines, l => l.Contains("\"kind\":\"purchase\"") && l.Contains("\"result\":\"cancelled\""));
        // A cancelled purchase still leaves its own line, but no coin transaction may follow from
        // it.
        Assert.DoesNotContain(lines, l => l.Contains("\"source\":\"HugeCoinPack\""));
        Assert.Equal(1000, AppProcess.Progress(dir).Coin);
    }
}
