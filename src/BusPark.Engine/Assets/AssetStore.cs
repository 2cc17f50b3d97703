using BusPark.Engine.Json;

namespace BusPark.Engine.Assets;

/// <summary>
/// Text and JSON documents of a content folder, named by path without extension: "Levels/_001" is
/// &lt;root&gt;/Levels/_001.json, or else &lt;root&gt;/Levels/_001.txt. Paths never reach outside the root.
/// </summary>
public sealed class AssetStore
{
    static readonly string[] Extensions = [".json", ".txt"];

    /// <summary>The content folder next to the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public AssetStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>Whether a document exists at <paramref name="path"/>.</summary>
    public bool Exists(string path) => FindFile(path) != null;

    /// <summary>The text of the document at <paramref name="path"/>; false when there is none or it cannot be read.</summary>
    public bool TryLoadText(string path, out string text)
    {
        var file = FindFile(path);
        text = "";
        if (file == null) return false;
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Asset '{path}' cannot be read: {e.Message}");
            return false;
        }
    }

    /// <summary>The document at <paramref name="path"/> read as a <typeparamref name="T"/>, or why it could not be.</summary>
    public RecordResult<T> LoadJson<T>(string path)
    {
        if (!TryLoadText(path, out var text))
            return RecordResult<T>.Failure($"Asset '{path}' was not found in the content folder.");
        var result = RecordJson.Deserialize<T>(text);
        return result.Ok ? result : RecordResult<T>.Failure($"Asset '{path}': {result.Error}");
    }

    /// <summary>
    /// The documents directly inside <paramref name="folder"/> ("" for the root), as asset paths in ordinal order;
    /// empty when the folder does not exist.
    /// </summary>
    public IReadOnlyList<string> List(string folder)
    {
        var directory = AssetPath.Resolve(Root, folder, allowRoot: true);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(directory))
            foreach (var file in Directory.EnumerateFiles(directory))
            {
                var extension = Path.GetExtension(file);
                if (Array.IndexOf(Extensions, extension) < 0) continue;
                var name = Path.GetFileNameWithoutExtension(file);
                names.Add(folder.Length == 0 ? name : folder + "/" + name);
            }
        return [.. names];
    }

    string? FindFile(string path)
    {
        var full = AssetPath.Resolve(Root, path, allowRoot: false);
        foreach (var extension in Extensions)
            if (File.Exists(full + extension)) return full + extension;
        return null;
    }
}
