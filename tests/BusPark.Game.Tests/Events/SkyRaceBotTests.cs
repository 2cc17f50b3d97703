/*
 * Checks how random race opponents get a name and an avatar picture. Each test gets a fresh seeded
 * world holding a profile with eight pictures, then adds a creator to it with name lists given
 * directly or loaded from assets. Random shares are tested over hundreds of bots against wide
 * bands, while the name fallbacks are tested exactly. The log is captured so that a missing name
 * file can be seen as an error.
 */
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>The bot maker on a seeded world with eight avatar pictures (the profile's list), names given or read from a folder.</summary>
[Collection("Statics")]
public sealed class SkyRaceBotTests : IDisposable
{
    /// <summary>
    /// Eight distinct entries, so the halves are indices 0 to 3 and 4 to 7.
    /// </summary>
    static readonly List<Color> Pictures = [.. Enumerable.Range(0, 8).Select(i => new Color(i / 8f, 0.5f, 0.5f))];
    readonly HeadlessHost _host;
    readonly LogCapture _log = new();

    /// <summary>
    /// The fixed seed makes the random draws repeatable. The profile is put in the world before any
    /// creator, which takes its pictures from there.
    /// </summary>
    public SkyRaceBotTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { Seed = 3 });
        _host.World.CreateNode("Profile").AddComponent(new ProfileView { _avatarSprites = Pictures });
    }

    /// <summary>
    /// The world is shut down before the statics are reset, so nothing its shutdown touches is left
    /// for the next test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Null lists are loaded from the assets when the creator is added; an empty array counts as
    /// given and stays empty.
    /// </summary>
    FakeProfileCreator Creator(string[]? male, string[]? female, AssetStore? assets = null) =>
        _host.World.CreateNode("Bots").AddComponent(new FakeProfileCreator { _maleNames = male, _femaleNames = female, Assets = assets });

    static string[] Names(string prefix, int n) => [.. Enumerable.Range(0, n).Select(i => prefix + i)];

    [Fact]
    public void Candidates_take_the_list_entry_at_their_index_and_never_reuse_an_index()
    {
        // The null set rules out no name, and the chance of -1 can never be met, so no bot is
        // forced onto the default avatar.
        var c = Creator(Names("m", 120), Names("f", 120));
        var bots = Enumerable.Range(0, 400).Select(_ => c.GenerateRandomBot(null, -1f)).ToList();
        // Indices 0 to 499 hand out a list of 120 more than once: m5 and m125 share a name.
        Assert.Contains(bots.GroupBy(b => b.Username), g => g.Count() > 1);
        // The band is centred on a 70 percent share for the first list, with room for chance over
        // 400 draws.
        Assert.InRange(bots.Count(b => b.Username.StartsWith('m')) / 400.0, 0.63, 0.77);
        // Avatars: the first list takes the first half of the pictures, the second the other half; never the default when switched off.
        Assert.All(bots.Where(b => b.Username.StartsWith('m')), b => Assert.InRange(b.AvatarIndex, 0, 3));
        Assert.All(bots.Where(b => b.Username.StartsWith('f')), b => Assert.InRange(b.AvatarIndex, 4, 7));
    }

    [Fact]
    public void About_fifteen_in_a_hundred_get_the_default_avatar()
    {
        var c = Creator(Names("m", 200), Names("f", 200));
        var bots = Enumerable.Range(0, 600).Select(_ => c.GenerateRandomBot(null, 0.15f)).ToList();
        int female = bots.Count(b => b.Username.StartsWith('f'));
        // Female bots never draw picture 0 on their own.
        int forced = bots.Count(b => b.Username.StartsWith('f') && b.AvatarIndex == 0);
        // Only bots from the second list are counted, because picture 0 is also an ordinary draw
        // for the first. They are the smaller share of the 600, hence a wide band around 0.15.
        Assert.InRange(forced / (double)female, 0.08, 0.22);
    }

    [Fact]
    public void Fifty_rejections_give_the_name_a_number()
    {
        // Both lists hold the same single name, so each candidate is rejected whichever list is
        // drawn. The number goes up until the name is free: Ada1, then Ada2 once Ada1 is ignored
        // too.
        var c = Creator(["Ada"], ["Ada"]);
        var ignore = new HashSet<string> { "Ada" };
        var first = c.GenerateRandomBot(ignore, -1f);
        Assert.Equal("Ada1", first.Username);
        ignore.Add(first.Username);
        Assert.Equal("Ada2", c.GenerateRandomBot(ignore, -1f).Username);
        Assert.Equal("Ada", c.GenerateRandomBot(null, -1f).Username);
    }

    [Fact]
    public void Name_files_are_read_line_by_line_and_a_missing_list_is_served_by_the_other()
    {
        var dir = Path.Combine(Path.GetTempPath(), "buspark-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "LavaQuestNames"));
        File.WriteAllText(Path.Combine(dir, "LavaQuestNames", "femaleNames.txt"), "  Ilsa \n\nOrla\n");
        FakeProfileCreator c;
        // The folder is deleted as soon as the creator exists, which works only because the names
        // are read while it is being added.
        try { c = Creator(null, null, new AssetStore(dir)); }
        finally { Directory.Delete(dir, true); }
        // Lines are trimmed, the blank one is kept as an empty name, and the final line break adds
        // no entry.
        Assert.Equal(["Ilsa", "", "Orla"], c._femaleNames!);
        Assert.Empty(c._maleNames!);
        Assert.Single(_log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("LavaQuestNames/maleNames"));
        var names = Enumerable.Range(0, 60).Select(_ => c.GenerateRandomBot(null, -1f).Username).ToHashSet();
        // With the male list empty, all 60 draws must come from the female list, the empty name
        // included.
        Assert.Subset(new HashSet<string> { "Ilsa", "", "Orla" }, names);
        Assert.Contains("", names);
    }

    [Fact]
    public void With_no_names_and_no_pictures_the_bots_are_numbered_racers()
    {
        _host.World.FindFirstOfType<ProfileView>()!._avatarSprites = [];
        var c = Creator([], []);
        // The numbering starts at 2. With no pictures the avatar index is 0 even when the default
        // avatar is switched off.
        Assert.Equal(["Racer 2", "Racer 3", "Racer 4"], Enumerable.Range(0, 3).Select(_ => c.GenerateRandomBot(null, 0.15f).Username));
        Assert.Equal(0, c.GenerateRandomBot(null, -1f).AvatarIndex);
    }

    [Fact]
    public void The_shipped_lists_hold_150_names_or_more_each()
    {
        // No asset store is passed, so the creator finds the shipped lists by itself. Blank lines
        // are left out of the count, since they would load as empty names.
        var c = Creator(null, null);
        Assert.True(c._maleNames!.Count(n => n.Length > 0) >= 150);
        Assert.True(c._femaleNames!.Count(n => n.Length > 0) >= 150);
        Assert.DoesNotContain(_log.Lines, l => l.Kind == LogKind.Error);
    }
}
