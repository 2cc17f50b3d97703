namespace BusPark.Game.Economy;

/// <summary>A player or opponent profile: a display name and an index into the avatar pictures.</summary>
public sealed class ProfileData : IEquatable<ProfileData>
{
    public const string DefaultName = "Guest";

    public string Username = DefaultName;
    public int AvatarIndex;

    public ProfileData() { }

    public ProfileData(string username, int avatarIndex)
    {
        Username = username;
        AvatarIndex = avatarIndex;
    }

    /// <summary>Same name, letter case included, and same avatar.</summary>
    public bool Equals(ProfileData? other) =>
        other != null && string.Equals(Username, other.Username, StringComparison.Ordinal) && AvatarIndex == other.AvatarIndex;

    public override bool Equals(object? obj) => obj is ProfileData p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Username, AvatarIndex);
    public override string ToString() => $"{Username} ({AvatarIndex})";
}
