/*
 * Tests the cloud save kept in a local file, the atomic file writer beneath such saves and the
 * in-memory variant. Several tests write through one FileCloudSave and read through a second one
 * on the same path, so they check what is on disk and not what an instance remembers. Bad text is
 * covered in both directions: refused when saving, moved aside when loading.
 */
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class CloudSaveTests
{
    /// <summary>
    /// Supplies the time in the name of a copy that is moved aside. The save time does not come
    /// from it, as the second test shows.
    /// </summary>
    static readonly ManualSystemClock Clock = new(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc));

    [Fact]
    public void Save_then_load_round_trips_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var cloud = new FileCloudSave(dir.File(FileCloudSave.FileName), Clock);

        Assert.Null(cloud.LoadText());
        Assert.True(cloud.SaveText("{\"Level_Order\": 40, \"Inventory_Coins\": 500}"));
        Assert.True(cloud.SaveText("{\"Level_Order\": 41, \"Name\": \"Zoë\"}"));

        // The new instance has to read the second save from disk, with its spacing and the
        // non-ASCII letter unchanged.
        Assert.Equal("{\"Level_Order\": 41, \"Name\": \"Zoë\"}", new FileCloudSave(dir.File(FileCloudSave.FileName)).LoadText());
        // Lists the whole folder, so any leftover temporary file fails the test.
        Assert.Equal([FileCloudSave.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_saved_copy_carries_its_real_save_time_whatever_the_game_clock_says()
    {
        using var dir = new TempDir();
        var cloud = new FileCloudSave(dir.File(FileCloudSave.FileName), Clock);
        // Brackets both saves with the real system time; a stamp taken from the fixed Clock would
        // fall outside this range.
        var before = DateTime.UtcNow;
        Assert.True(cloud.SaveText("{}"));
        // The leading space is not part of what LoadText returns, but the spacing inside the
        // braces is.
        Assert.True(cloud.SaveText(" { \"Level_Order\": 3 }"));
        var after = DateTime.UtcNow;

        var again = new FileCloudSave(dir.File(FileCloudSave.FileName));
        Assert.Equal("{ \"Level_Order\": 3 }", again.LoadText());
        Assert.InRange(again.SavedUtc!.Value, before, after);
        Assert.Equal(DateTimeKind.Utc, again.SavedUtc.Value.Kind);
        // A copy written before copies carried their time has none.
        File.WriteAllText(dir.File(FileCloudSave.FileName), "{\"Level_Order\": 2}");
        Assert.Equal("{\"Level_Order\": 2}", again.LoadText());
        // This instance held a time from the load before, so loading a copy without one must clear
        // it.
        Assert.Null(again.SavedUtc);
    }

    [Theory]
    [InlineData("", "the text is empty")]
    [InlineData("{\"Level_Order\": 4", "it is not valid JSON")]
    [InlineData("[1]", "a JSON object is expected, not Array")]
    public void A_bad_text_is_refused_and_the_saved_copy_is_kept(string text, string problem)
    {
        using var dir = new TempDir();
        var cloud = new FileCloudSave(dir.File(FileCloudSave.FileName), Clock);
        // Puts a good copy in place first; the check has to refuse the bad text before the file is
        // touched.
        cloud.SaveText("{\"Level_Order\": 40}");
        using var log = new LogCapture();

        Assert.False(cloud.SaveText(text));

        Assert.Equal("{\"Level_Order\": 40}", cloud.LoadText());
        Assert.True(log.Has(LogKind.Error, "[CloudSave] Not saved: " + problem));
    }

    [Fact]
    public void An_unreadable_copy_is_moved_aside_not_lost()
    {
        using var dir = new TempDir();
        var path = dir.File(FileCloudSave.FileName);
        // The closing brace is missing, as after a write that was cut short.
        File.WriteAllText(path, "{\"Level_Order\": 4");
        var cloud = new FileCloudSave(path, Clock);
        using var log = new LogCapture();

        Assert.Null(cloud.LoadText());

        // The suffix is the Clock's time: 10:00:00 on 5 January 2026 becomes 20260105T100000.
        var aside = path + ".bad-20260105T100000";
        Assert.Equal("{\"Level_Order\": 4", File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.True(log.Has(LogKind.Error, "moved aside to " + aside));
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file_or_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File("doc.json");
        // The old content is far longer than the new, so writing over it without replacing it
        // would leave a tail of x's.
        File.WriteAllText(path, new string('x', 10_000));

        AtomicFile.WriteAllText(path, "{}");
        // A target that cannot be replaced (a folder) fails without leaving a temporary file behind.
        Directory.CreateDirectory(dir.File("folder.json"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(dir.File("folder.json"), "{}"));

        Assert.Equal("{}", File.ReadAllText(path));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Memory_copy_records_saves()
    {
        // The text given to the constructor can be loaded but does not count as a save.
        var cloud = new MemoryCloudSave("{\"a\":1}");

        Assert.Equal("{\"a\":1}", cloud.LoadText());
        cloud.SaveText("{\"a\":2}");

        Assert.Equal(["{\"a\":2}"], cloud.Saves);
        Assert.Equal("{\"a\":2}", cloud.LoadText());
        Assert.Equal(2, cloud.Loads);
    }
}
