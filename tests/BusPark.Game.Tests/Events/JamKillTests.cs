using System.Globalization;
using System.Text.RegularExpressions;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Tests.App;

namespace BusPark.Game.Tests.Events;

/// <summary>
/// The program with the jam bot dies (SIGKILL, nothing flushed at exit) mid-jam, after the win or about the claim of
/// the reward the win opens, and boots again on the same data folder: the store holds what the rules give.
/// </summary>
public sealed class JamKillTests
{
    const string Clock = "2027-03-07T09:00";
    static readonly DateTime Today = new(2027, 3, 7);
    // Six days won: today's win opens reward 0 (100 coins).
    const string SixWon = """{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.3.1","2027.3.2","2027.3.3","2027.3.4","2027.3.5","2027.3.6"],"TakenRewards":[],"LastFreePlayDate":"2027.3.7"}]}""";
    const int RewardCoins = 100;

    static string[] Args(string dir, params string[] more) =>
        ["--headless", "--offline", "--data-dir", dir, "--clock", Clock, "--bot", "jam", .. more];

    static string[] Presets(string dir, params string[] more) =>
        Args(dir, ["--set", "eco_v=1", "--set", "Coin=500", "--set", "active_collection=Starter", "--set", "level_inf=9",
            "--set", "daily_jam_tutorial_played=1", "--set", "daily_jam_data=" + SixWon, .. more]);

    sealed record Probe(int Started, int Won, int Claimed, int Coins);

    // One full run gives the frames of the start, the win and the claim press, and the coins after the claim.
    static readonly Lazy<Probe> Frames = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("buspark-jam-probe-").FullName;
        try
        {
            var run = AppProcess.Start(Presets(dir, "--frames", "1200"));
            Assert.Equal(0, run.ExitCode);
            int At(string what) => int.Parse(Regex.Match(run.All, what + @" at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            var (data, coins) = Read(dir);
            Assert.Equal(["0"], data.GetOrCreateMonthData(Today).TakenRewards.Select(r => r.ToString(CultureInfo.InvariantCulture)));
            return new Probe(At(" started"), At(" won"), At("reward 0 claimed"), coins);
        }
        finally { Directory.Delete(dir, true); }
    });

    static (ParkingJamProgressData Data, int Coins) Read(string dir)
    {
        var store = PreferenceStore.Open(Path.Combine(dir, "preferences.db"), out _);
        try
        {
            var data = ParkingJamProgressData.FromJson(store.GetString(ParkingJamGameController.DAILY_JAM_DATA_KEY), out var error);
            Assert.True(data != null, error);
            Assert.Empty(data!.Problems());
            return (data, store.GetInt("Coin"));
        }
        finally { (store as IDisposable)?.Dispose(); }
    }

    // The claim's press is queued at its frame and released two frames on: claim+1 dies before the claim, claim+2 as it
    // is stored, claim+3 after it.
    public static TheoryData<string> Moments => new() { "mid-jam", "after the win", "claim+1", "claim+2", "claim+3" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_keeps_what_the_rules_give_and_the_next_boot_goes_on_from_it(string moment)
    {
        var probe = Frames.Value;
        int kill = moment switch
        {
            "mid-jam" => (probe.Started + probe.Won) / 2,
            "after the win" => probe.Won + 3,
            _ => probe.Claimed + int.Parse(moment["claim+".Length..], CultureInfo.InvariantCulture),
        };
        var dir = Directory.CreateTempSubdirectory("buspark-jam-kill-").FullName;
        try
        {
            var killed = AppProcess.Start(Presets(dir, "--kill-at", kill.ToString(CultureInfo.InvariantCulture)));
            Assert.NotEqual(0, killed.ExitCode);
            var (data, coins) = Read(dir);
            var month = data.GetOrCreateMonthData(Today);
            if (moment == "mid-jam")
            {
                // The free play went at the start: today is a video day and no day was added.
                Assert.Equal(6, month.PlayedDays.Count);
                Assert.Equal(ParkingjamDayStatus.NeedToWatchAd, data.GetDayStatus(Today, Today.AddHours(9)));
            }
            else Assert.Contains("2027.3.7", month.PlayedDays);
            // A claim lands whole or not at all: the reward taken exactly when its coins are there.
            Assert.Equal(month.TakenRewards.Contains(0) ? probe.Coins : probe.Coins - RewardCoins, coins);

            var again = AppProcess.Start(Args(dir, "--frames", "900"));
            Assert.Equal(0, again.ExitCode);
            Assert.DoesNotContain("Unhandled exception", again.All);
            (data, coins) = Read(dir);
            month = data.GetOrCreateMonthData(Today);
            if (moment == "mid-jam")
            {
                // Today is left for the video: the bot plays nothing for free and wins the day through the video.
                int video = again.All.IndexOf("--bot jam: video for 2027.3.7 asked", StringComparison.Ordinal);
                Assert.True(video >= 0, "today is not caught up through the video");
                Assert.DoesNotContain("started at frame", again.All[..video]);
                Assert.Contains("2027.3.7", month.PlayedDays);
            }
            // The reward opened by the win is claimed, once.
            Assert.Equal([0], month.TakenRewards);
            Assert.Equal(probe.Coins, coins);
        }
        finally { Directory.Delete(dir, true); }
    }
}
