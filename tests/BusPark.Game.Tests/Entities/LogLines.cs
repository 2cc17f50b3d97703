/*
 * Gathers engine log messages raised on the thread that built the collector, from its constructor
 * until Dispose unsubscribes it, so a test can count exact messages without seeing those logged by
 * tests running on other threads.
 */
using BusPark.Engine;

namespace BusPark.Game.Tests.Entities;

/// <summary>Collects log lines of the current thread while alive.</summary>
sealed class LogLines : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogKind Kind, string Text)> _lines = [];

    public LogLines() => Log.Received += OnLog;

    public IReadOnlyList<(LogKind Kind, string Text)> Lines => _lines;

    public int Count(LogKind kind, string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Kind == kind && l.Text == text) n++;
        return n;
    }

    void OnLog(LogKind kind, string text, string stackTrace)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (_lines) _lines.Add((kind, text));
    }

    public void Dispose() => Log.Received -= OnLog;
}
