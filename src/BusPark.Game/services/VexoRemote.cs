/*
 * Answers look-ups of remote settings, with a default for when there is no configuration. OnCreate
 * hands Source and RemoteData to Load, so Source has to be set before the component is created.
 * Load stores the configuration, fills one static cache per value type and then passes three
 * settings on to VexoSDK and LEVEL_COLLECTIONS. Get with an enum key prefers the cache, and for an
 * undeclared key it asks the configuration under the enum member's name. The state is static apart
 * from RemoteData, and the callback given to GameStatics resets it.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

/// <summary>
/// The member names are themselves the remote keys, through ToString, so renaming one or changing
/// its case changes the key that is asked for. Load skips NONE.
/// </summary>
public enum RemoteBooleans { NONE = 0, DEVELOPER_MODE = 1, interstitial_test_tag = 50 }
public enum RemoteIntegers { NONE = 0 }
public enum RemoteFloats { NONE = 0 }
public enum RemoteTexts { NONE = 0, TEST_COLLECTIONS = 1 }
public enum RemoteJsons { NONE = 0 }

/// <summary>
/// An entry whose Key is left unset has the value NONE and is therefore skipped by Load.
/// </summary>
public sealed class VexoRemoteBoolean { public RemoteBooleans Key; public bool Default; }
public sealed class VexoRemoteInteger { public RemoteIntegers Key; public int Default; }
public sealed class VexoRemoteFloat { public RemoteFloats Key; public float Default; }
public sealed class VexoRemoteText { public RemoteTexts Key; public string Default = ""; }

/// <summary>The declared single remote keys with their defaults.</summary>
public sealed class VexoRemoteDefaults
{
    public List<VexoRemoteBoolean> Booleans = [];
    public List<VexoRemoteInteger> Integers = [];
    public List<VexoRemoteFloat> Floats = [];
    public List<VexoRemoteText> Texts = [];
}

/// <summary>
/// Remote values: typed caches of the declared keys filled once at creation, and live look-ups by key. Without the
/// publisher's remote configuration every look-up gives its default.
/// </summary>
public sealed class VexoRemote : Component
{
    public VexoRemoteDefaults? RemoteData;

    /// <summary>
    /// Load adds to these caches without clearing them, so a key that is already cached keeps its
    /// value until the reset callback has run.
    /// </summary>
    static readonly Dictionary<RemoteBooleans, bool> _booleans = new();
    static readonly Dictionary<RemoteIntegers, int> _integers = new();
    static readonly Dictionary<RemoteFloats, float> _floats = new();
    static readonly Dictionary<RemoteTexts, string> _texts = new();
    static IRemoteConfig? _velmarRemote;

    /// <summary>
    /// Runs once, before the type is first used, so the reset is registered before a cache can be
    /// filled.
    /// </summary>
    static VexoRemote() => GameStatics.Register(() =>
    {
        _booleans.Clear();
        _integers.Clear();
        _floats.Clear();
        _texts.Clear();
        _velmarRemote = null;
        Source = null;
        IsLoaded = false;
    });

    /// <summary>The publisher's remote configuration the component takes at creation; the boot sets it.</summary>
    public static IRemoteConfig? Source { get; set; }

    /// <summary>The caches have been filled in this run.</summary>
    public static bool IsLoaded { get; private set; }

    protected override void OnCreate() => Load(Source, RemoteData);

    /// <summary>Fills the caches from the declared keys and sets the developer, advert-test and test-collection values.</summary>
    public static void Load(IRemoteConfig? remote, VexoRemoteDefaults? defaults)
    {
        // Must come before the loops, since TryGetVelmarRemote reads this field.
        _velmarRemote = remote;
        IsLoaded = true;
        if (defaults != null)
        {
            // The first entry for a key wins: if DEVELOPER_MODE is declared with false and then
            // true, the value from the first stays and the second logs a warning.
            foreach (var e in defaults.Booleans)
                if (e != null && e.Key != RemoteBooleans.NONE && !_booleans.TryAdd(e.Key, TryGetVelmarRemote(e.Key.ToString(), e.Default))) Repeated(e.Key);
            foreach (var e in defaults.Integers)
                if (e != null && e.Key != RemoteIntegers.NONE && !_integers.TryAdd(e.Key, TryGetVelmarRemote(e.Key.ToString(), e.Default))) Repeated(e.Key);
            foreach (var e in defaults.Floats)
                if (e != null && e.Key != RemoteFloats.NONE && !_floats.TryAdd(e.Key, TryGetVelmarRemote(e.Key.ToString(), e.Default))) Repeated(e.Key);
            foreach (var e in defaults.Texts)
                if (e != null && e.Key != RemoteTexts.NONE && !_texts.TryAdd(e.Key, TryGetVelmarRemote(e.Key.ToString(), e.Default ?? ""))) Repeated(e.Key);
        }
        // These three are read from the configuration by literal key rather than from the caches,
        // so they are set even when defaults is null, and they fall back to the values given here.
        VexoSDK.IsDeveloperMode = TryGetVelmarRemote("DEVELOPER_MODE", false);
        VexoSDK.IsAdsTestMode = TryGetVelmarRemote("interstitial_test_tag", false);
        LEVEL_COLLECTIONS.RemoteTestCollections = TryGetVelmarRemote("TEST_COLLECTIONS", "default");
    }

    static void Repeated<T>(T key) where T : Enum =>
        Log.Warning($"[VexoRemote] Remote key {key} is declared twice; the first entry is kept.");

    /// <summary>
    /// For a declared key the cached value is returned, even if it came from the declared Default;
    /// the caller's defaultValue counts just for keys that are not cached.
    /// </summary>
    public static bool Get(RemoteBooleans key, bool defaultValue) =>
        _booleans.TryGetValue(key, out var v) ? v : TryGetVelmarRemote(key.ToString(), defaultValue);

    public static int Get(RemoteIntegers key, int defaultValue) =>
        _integers.TryGetValue(key, out var v) ? v : TryGetVelmarRemote(key.ToString(), defaultValue);

    public static float Get(RemoteFloats key, float defaultValue) =>
        _floats.TryGetValue(key, out var v) ? v : TryGetVelmarRemote(key.ToString(), defaultValue);

    public static string Get(RemoteTexts key, string defaultValue) =>
        _texts.TryGetValue(key, out var v) ? v : TryGetVelmarRemote(key.ToString(), defaultValue);

    /// <summary>
    /// Json keys have no cache and no declared defaults, so each call asks the configuration.
    /// </summary>
    public static string Get(RemoteJsons key, string defaultValue) => TryGetVelmarRemote(key.ToString(), defaultValue);

    /// <summary>A live text look-up (the records use it under their type names).</summary>
    public static string Get(string key, string defaultValue) => TryGetVelmarRemote(key, defaultValue);

    /// <summary>
    /// The type of the default selects the overload and with it the getter: false asks GetBool, 1
    /// asks GetInt and 1f asks GetFloat. With no configuration the call is skipped and the default
    /// is returned.
    /// </summary>
    public static bool TryGetVelmarRemote(string key, bool defaultValue) => _velmarRemote?.GetBool(key, defaultValue) ?? defaultValue;
    public static int TryGetVelmarRemote(string key, int defaultValue) => _velmarRemote?.GetInt(key, defaultValue) ?? defaultValue;
    public static float TryGetVelmarRemote(string key, float defaultValue) => _velmarRemote?.GetFloat(key, defaultValue) ?? defaultValue;
    /// <summary>
    /// For text the fallback also covers a null returned by GetString, not just a missing
    /// configuration.
    /// </summary>
    public static string TryGetVelmarRemote(string key, string defaultValue) => _velmarRemote?.GetString(key, defaultValue) ?? defaultValue;
}
