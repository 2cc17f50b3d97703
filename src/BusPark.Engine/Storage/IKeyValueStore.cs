namespace BusPark.Engine.Storage;

public enum StoredKind { Int, Float, Text }

/// <summary>
/// The player's preferences: one value per key, of kind int, float or text. Reads answer from memory; writes mark the
/// key dirty until <see cref="Flush"/>. A typed read of a key stored as another kind gives 0, 0f or "".
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>The kind the key is stored as; false when the key is missing.</summary>
    bool TryGetKind(string key, out StoredKind kind);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Commits every dirty key in one transaction.</summary>
    void Flush();
    /// <summary>Real UTC time (<see cref="SaveClock"/>) of the last commit that changed something; null when none is known.</summary>
    DateTime? LastCommitUtc { get; }
}
