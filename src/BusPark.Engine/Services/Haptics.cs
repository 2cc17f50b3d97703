/*
 * Stands in for a vibration device by keeping the requested patterns in play order, so a caller
 * can read them back through Played.
 */
namespace BusPark.Engine.Services;

public enum HapticPattern { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

public interface IHaptics
{
    void Play(HapticPattern pattern);
}

/// <summary>No vibration on the desktop: each pattern is logged (when asked) and recorded.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public const int MaxRecorded = 10_000;

    readonly List<HapticPattern> _played = [];
    readonly bool _log;

    public RecordingHaptics(bool log = false) => _log = log;

    public IReadOnlyList<HapticPattern> Played => _played;

    public void Play(HapticPattern pattern)
    {
        if (!Enum.IsDefined(pattern)) throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "Unknown haptic pattern.");
        // The list stops growing at 10,000 entries, keeping the earliest; later patterns can still
        // be logged.
        if (_played.Count < MaxRecorded) _played.Add(pattern);
        if (_log) Log.Info("[Haptics] " + pattern);
    }
}
