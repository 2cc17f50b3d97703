using System.Text;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>
/// The player's profile, loaded once per process from the store and saved as JSON. Changes are kept in memory
/// until <see cref="SaveProfile"/>, so a name edited but never confirmed is not stored.
/// </summary>
public partial class ProfileController
{
    public const int MaxNameLength = 16;

    static ProfileData? _profileData;
    static Action<ProfileData>? _onProfileSetted;

    static ProfileController() => GameStatics.Register(() =>
    {
        _profileData = null;
        _onProfileSetted = null;
    });

    public static event Action<ProfileData> OnProfileSetted { add => _onProfileSetted += value; remove => _onProfileSetted -= value; }

    public static ProfileData Profile
    {
        get => _profileData ??= Load();
        set
        {
            _profileData = value ?? new ProfileData();
            SetProfileDataJsonStatic(RecordJson.Serialize(_profileData));
        }
    }

    /// <summary>Stores the profile; an empty name is stored as the default name.</summary>
    public static void SaveProfile()
    {
        var profile = Profile;
        if (string.IsNullOrWhiteSpace(profile.Username)) profile.Username = ProfileData.DefaultName;
        SetProfileDataJsonStatic(RecordJson.Serialize(profile));
        VexoSDK.SavePlayerData(false);
    }

    public static void ChangeUserName(string userName)
    {
        Profile.Username = CleanName(userName);
        _onProfileSetted?.Invoke(Profile);
    }

    public static void ChangeAvatar(int avatarIndex)
    {
        Profile.AvatarIndex = avatarIndex;
        _onProfileSetted?.Invoke(Profile);
    }

    /// <summary>At most <see cref="MaxNameLength"/> characters and no control characters.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    static ProfileData Load()
    {
        var json = GetProfileDataJsonStatic();
        var profile = new ProfileData();
        if (string.IsNullOrWhiteSpace(json)) return profile;
        var result = RecordJson.Overwrite(json, profile);
        if (!result.Ok)
        {
            Log.Warning($"The stored profile could not be read; the default profile is used. {result.Error}");
            return new ProfileData();
        }
        profile.Username = CleanName(profile.Username);
        if (profile.Username.Length == 0) profile.Username = ProfileData.DefaultName;
        return profile;
    }
}
