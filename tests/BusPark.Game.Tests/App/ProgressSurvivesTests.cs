namespace BusPark.Game.Tests.App;

/// <summary>
/// The program plays with the bot and dies (SIGKILL, nothing flushed at exit) or quits; at the next boot the level and
/// the coins are never below what the store file held when it stopped.
/// </summary>
public sealed class ProgressSurvivesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("buspark-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string[] Args(params string[] more) => ["--headless", "--offline", "--data-dir", _dir, "--bot", "greedy", .. more];

    [Fact]
    public void A_kill_at_any_frame_loses_nothing_the_store_held()
    {
        // Twenty kill frames over the first levels: boot, home, play, win screens, the next level (each run starts at home).
        var random = new Random(13);
        var kills = Enumerable.Range(0, 20).Select(_ => random.Next(120, 1400)).ToList();
        // Hearts enough that no run runs out and refills them with coins, so the coins never go down.
        var before = (Level: 1, Coin: 0, Hearts: 100);
        var levels = new HashSet<int>();
        for (int i = 0; i < kills.Count; i++)
        {
            var frame = kills[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            var run = AppProcess.Start(i == 0 ? Args("--kill-at", frame, "--set", "hearts_amount=100") : Args("--kill-at", frame));
            Assert.NotEqual(0, run.ExitCode);
            Assert.DoesNotContain("Unhandled exception", run.All);
            var after = AppProcess.ProgressWithHearts(_dir);
            Assert.True(after.Level >= before.Level && after.Coin >= before.Coin,
                $"killed at frame {frame}: the store held level {before.Level} and {before.Coin} coins at the last kill, now {after.Level} and {after.Coin}");
            // A kill mid-level costs one heart at the next start and the bot may give up a level or two; none come back.
            Assert.InRange(after.Hearts, before.Hearts - 3, before.Hearts);
            levels.Add(after.Level);
            before = after;
        }
        Assert.True(levels.Count >= 2, "the kills should fall over at least two levels");
    }

    [Fact]
    public void A_clean_quit_after_two_wins_boots_with_both()
    {
        // A first run finds the frame of the second win; the real one quits 35 frames after it, on a fresh folder.
        var probe = AppProcess.Start(["--headless", "--offline", "--data-dir", Path.Combine(_dir, "probe"), "--bot", "greedy", "--level", "006", "--frames", "3000"]);
        var wins = System.Text.RegularExpressions.Regex.Matches(probe.All, @"won at frame (\d+)");
        Assert.True(wins.Count >= 2, probe.All);
        var quit = int.Parse(wins[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 35;
        var play = AppProcess.Start(Args("--level", "006", "--frames", quit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, play.ExitCode);
        Assert.Equal(2, play.All.Split("won at frame").Length - 1);
        var stored = AppProcess.Progress(_dir);
        Assert.Equal(3, stored.Level);

        var boot = AppProcess.Start("--headless", "--offline", "--data-dir", _dir, "--frames", "200");
        Assert.Equal(0, boot.ExitCode);
        Assert.Contains("Scene \"Gameplay\" shows", boot.All);
        Assert.Equal(stored, AppProcess.Progress(_dir));
    }

    [Fact]
    public void A_set_value_wins_over_the_older_cloud_copy_of_a_used_folder()
    {
        Assert.Equal(0, AppProcess.Start("--headless", "--offline", "--data-dir", _dir, "--frames", "150").ExitCode);
        Assert.True(File.Exists(Path.Combine(_dir, "cloud-save.json")));
        var boot = AppProcess.Start("--headless", "--offline", "--data-dir", _dir, "--frames", "150", "--set", "Coin=5000");
        Assert.Equal(0, boot.ExitCode);
        Assert.Contains("cloud copy older than the local store; kept local progress", boot.All);
        Assert.Equal(5000, AppProcess.Progress(_dir).Coin);
    }
}
