/*
 * Gives the tests helpers that undo their effect when disposed: a log listener, a temporary folder
 * and a switched culture. Declare them with using, so that a failed assertion still unsubscribes,
 * deletes or restores.
 */
using System.Collections.Concurrent;

namespace BusPark.Engine.Tests.Services;

/// <summary>Collects every log line while alive. Other tests may log meanwhile, so assert on distinctive text.</summary>
sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Lines can arrive from other threads while a test reads, and this queue allows both at once.
    /// </summary>
    readonly ConcurrentQueue<(LogKind Kind, string Text, string Stack)> _lines = new();

    public LogCapture() => Log.Received += OnLine;

    void OnLine(LogKind kind, string text, string stack) => _lines.Enqueue((kind, text, stack));

    public IEnumerable<(LogKind Kind, string Text, string Stack)> Lines => _lines;

    public bool Has(LogKind kind, string fragment) => _lines.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Received -= OnLine;
}

sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID keeps parallel tests apart. The Path property hides the class of that name, hence
    /// the full System.IO.Path.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "buspark-tests-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    /// <summary>
    /// Only joins the names; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A failed clean-up with an IOException must not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

sealed class CultureScope : IDisposable
{
    readonly System.Globalization.CultureInfo _culture, _ui;

    public CultureScope(string name)
    {
        // Both cultures are read before they are overwritten, so Dispose can put them back.
        _culture = System.Globalization.CultureInfo.CurrentCulture;
        _ui = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(name);
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = _culture;
        System.Globalization.CultureInfo.CurrentUICulture = _ui;
    }
}
