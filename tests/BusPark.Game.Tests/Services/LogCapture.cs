/*
 * Listens to the process-wide Log.Received from construction until Dispose and keeps only lines
 * logged on the constructing thread, so that work on other threads does not mix into a test's
 * list.
 */
using BusPark.Engine;

namespace BusPark.Game.Tests.Services;

/// <summary>Collects log lines of the current thread while alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogKind Kind, string Text)> _lines = [];

    public LogCapture() => Log.Received += OnLog;

    public IReadOnlyList<(LogKind Kind, string Text)> Lines => _lines;

    void OnLog(LogKind kind, string text, string stackTrace)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (_lines) _lines.Add((kind, text));
    }

    public void Dispose() => Log.Received -= OnLog;
}
