/*
 * Checks how the player's profile is loaded, changed and saved through PreferenceHelper.Store,
 * here an in-memory store. ProfileController keeps its state in statics, so the constructor and
 * Dispose both reset them and each case begins with an empty store. Changes raise an event and
 * stay in memory until SaveProfile writes them.
 */
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class ProfileTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();

    public ProfileTests()
    {
        GameStatics.ResetAll();
        // Assigned after the reset, so that the reset cannot undo it.
        PreferenceHelper.Store = _store;
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Unreadable text or a field of the wrong type gives the full default. The last row loses its
    /// control character and is then cut to 16 characters, "Anna the very lo".
    /// </summary>
    [Theory]
    [InlineData(null, "Guest", 0)]
    [InlineData("{\"AvatarIndex\":3}", "Guest", 3)]
    [InlineData("{\"Username\":\"Ana\",\"AvatarIndex\":5}", "Ana", 5)]
    [InlineData("{\"Username\":null}", "Guest", 0)]
    [InlineData("{\"Username\":\"\"}", "Guest", 0)]
    [InlineData("not json", "Guest", 0)]
    [InlineData("{\"AvatarIndex\":\"x\"}", "Guest", 0)]
    [InlineData("{\"Username\":\"An\\u0007na the very long name\"}", "Anna the very lo", 0)]
    public void The_stored_profile_loads_with_defaults_for_what_is_missing_or_unreadable(string? json, string name, int avatar)
    {
        if (json != null) _store.SetString("Profile_Settings_Pref", json);
        Assert.Equal(new ProfileData(name, avatar), ProfileController.Profile);
    }

    [Fact]
    public void Changes_are_stored_only_when_saved()
    {
        ProfileData? raised = null;
        ProfileController.OnProfileSetted += p => raised = p;
        ProfileController.ChangeUserName("Mira");
        ProfileController.ChangeAvatar(2);
        Assert.Equal(new ProfileData("Mira", 2), raised);
        Assert.False(_store.HasKey("Profile_Settings_Pref"));
        ProfileController.SaveProfile();
        // Drops the profile held in memory, so the final comparison can pass only by reading the
        // stored text.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        Assert.Equal(new ProfileData("Mira", 2), ProfileController.Profile);
    }

    [Fact]
    public void An_empty_name_saves_as_the_default_and_case_makes_names_differ()
    {
        ProfileController.ChangeUserName("   ");
        ProfileController.SaveProfile();
        Assert.Equal("Guest", ProfileController.Profile.Username);
        Assert.NotEqual(new ProfileData("guest", 0), new ProfileData("Guest", 0));
        Assert.NotEqual(new ProfileData("Guest", 1), new ProfileData("Guest", 0));
    }

    /// <summary>
    /// Eight sprites give the indices 0 to 7, so 7 + 1 wraps to 0 and 0 - 1 wraps to 7.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0)]
    [InlineData(0, -1, 7)]
    [InlineData(3, 1, 4)]
    public void The_arrows_wrap_both_ways(int from, int step, int to)
    {
        var host = Engine.Hosting.HeadlessHost.Create();
        var view = host.World.CreateNode("Profile").AddComponent(new ProfileView { _avatarSprites = [.. Enumerable.Range(0, 8).Select(i => new Engine.Color(i / 8f, 0, 0))] });
        host.Step();
        view.SetAvatar(from);
        view.ChangeAvatar(step);
        host.StepFor(0.5f);
        Assert.Equal(to, ProfileController.Profile.AvatarIndex);
        // An index beyond the eight sprites falls back to 0.
        Assert.Equal(0, view.Shown(99));
        Assert.False(_store.HasKey("Profile_Settings_Pref"));
        host.World.Shutdown();
    }
}
