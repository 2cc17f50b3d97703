using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;

namespace BusPark.Game.Events;

/// <summary>
/// Makes the race's generated opponents: a name from one of two lists and an avatar from the matching half of the
/// profile pictures. Candidate indices are never handed out twice in a run.
/// </summary>
public sealed class FakeProfileCreator : Component
{
    public const string MaleNamesPath = "LavaQuestNames/maleNames";
    public const string FemaleNamesPath = "LavaQuestNames/femaleNames";

    static FakeProfileCreator? _instance;

    static FakeProfileCreator() => GameStatics.Register(() => _instance = null);

    public static FakeProfileCreator? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>The name lists; left null they are read from the content folder when the component is created.</summary>
    public string[]? _maleNames, _femaleNames;
    /// <summary>The pictures that go with each list; left null they are the two halves of the profile pictures.</summary>
    public List<Color>? _maleAvatars, _femaleAvatars;
    public ProfileView? _profileView;
    public ProfileData? _profileData;
    /// <summary>Where the name lists are read from; the program's content folder when null.</summary>
    public AssetStore? Assets;

    readonly HashSet<int> usedIndices = [];
    int _numbered;

    public ProfileView? ProfileView => _profileView ??= World.FindFirstOfType<ProfileView>(includeInactive: true);

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        GetNames();
        GenerateBot();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void GetNames()
    {
        var assets = Assets ?? new AssetStore(AssetStore.DefaultRoot);
        _maleNames ??= Read(assets, MaleNamesPath);
        _femaleNames ??= Read(assets, FemaleNamesPath);
    }

    static string[] Read(AssetStore assets, string path)
    {
        if (!assets.TryLoadText(path, out var text) || text.Length == 0)
        {
            Log.Error($"Sky race name list \"{path}\" is missing or empty; the other list is used.");
            return [];
        }
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) lines.Add(line.Trim());
        return [.. lines];
    }

    public void GenerateBot() => _profileData = GenerateRandomBot(null, -1f);

    public Color GetAvatarByIndex(int index)
    {
        var all = ProfileView?.GetAvatarSprites();
        if (all == null || all.Count == 0) return Color.White;
        return all[index >= 0 && index < all.Count ? index : 0];
    }

    /// <summary>A bot whose name is not in <paramref name="ignoreNames"/>; a negative chance never forces the default avatar.</summary>
    public ProfileData GenerateRandomBot(ISet<string>? ignoreNames, float defaultAvatarProb)
    {
        ProfileData candidate = null!;
        for (int i = 0; i < 50; i++)
        {
            candidate = Candidate(defaultAvatarProb);
            if (ignoreNames == null || !ignoreNames.Contains(candidate.Username)) return candidate;
        }
        for (int n = 1; ; n++)
        {
            var name = candidate.Username + n.ToString(CultureInfo.InvariantCulture);
            if (!ignoreNames!.Contains(name)) return new ProfileData(name, candidate.AvatarIndex);
        }
    }

    ProfileData Candidate(float defaultAvatarProb)
    {
        var random = World.Random;
        int a = random.Range(0, 500);
        float g = random.Value;
        while (usedIndices.Contains(a)) a++;
        usedIndices.Add(a);

        var male = _maleNames ?? [];
        var female = _femaleNames ?? [];
        bool first = g < 0.7f;
        // A missing list is served by the other one; with neither the bots are numbered.
        if (first && male.Length == 0) first = false;
        else if (!first && female.Length == 0) first = male.Length > 0;
        var names = first ? male : female;
        string name = names.Length > 0 ? names[a % names.Length] : "Racer " + (++_numbered).ToString(CultureInfo.InvariantCulture);

        int avatar = 0;
        var all = ProfileView?.GetAvatarSprites();
        var pictures = (first ? _maleAvatars : _femaleAvatars) ?? Half(all, first);
        if (pictures.Count > 0 && all is { Count: > 0 })
        {
            var picture = pictures[a % pictures.Count];
            for (int i = 0; i < all.Count; i++)
                if (all[i].Equals(picture)) { avatar = i; break; }
        }
        if (defaultAvatarProb >= 0 && random.Value < defaultAvatarProb) avatar = 0;
        return new ProfileData(name, avatar);
    }

    static List<Color> Half(IReadOnlyList<Color>? all, bool first)
    {
        if (all == null || all.Count == 0) return [];
        int half = (all.Count + 1) / 2;
        var list = new List<Color>();
        for (int i = first ? 0 : half; i < (first ? half : all.Count); i++) list.Add(all[i]);
        return list.Count > 0 ? list : [.. all];
    }
}
