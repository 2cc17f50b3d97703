namespace BusPark.Engine.Tests.Storage;

/// <summary>Tests that touch the log hooks, the culture or other static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStaticState
{
    public const string Name = "Engine static state (storage, assets)";
}

/// <summary>A fresh folder under the temp path, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } =
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "buspark-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects every log line written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogKind Kind, string Text)> _lines = [];

    public LogCapture() => Log.Received += OnLine;

    public IReadOnlyList<(LogKind Kind, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public string[] Of(LogKind kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text).ToArray();

    void OnLine(LogKind kind, string text, string stackTrace) { lock (_lines) _lines.Add((kind, text)); }

    public void Dispose() => Log.Received -= OnLine;
}
