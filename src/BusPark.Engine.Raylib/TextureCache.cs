using BusPark.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Textures of the content folder by content path ("Textures/Checker", with or without ".png"), loaded once. A path
/// that is missing, unreadable or outside the folder is warned about once and then drawn as plain colour.
/// </summary>
public sealed class TextureCache
{
    readonly string _root;
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public TextureCache(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
    }

    /// <summary>The texture at <paramref name="path"/>; false (and nothing to bind) when there is none.</summary>
    public bool TryGet(string? path, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(path)) return false;
        if (!_textures.TryGetValue(path, out texture))
        {
            texture = Load(path);
            _textures[path] = texture;
        }
        return texture.Id != 0;
    }

    Texture2D Load(string path)
    {
        var file = Locate(_root, path, out var problem);
        if (file == null)
        {
            Log.Warning($"The texture '{path}' {problem}; drawing plain colour instead.");
            return default;
        }
        var texture = RL.LoadTexture(file);
        if (texture.Id == 0)
        {
            Log.Warning($"The texture '{path}' could not be loaded; drawing plain colour instead.");
            return default;
        }
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>
    /// The file a content path names under <paramref name="root"/>: the path itself, else with ".png" added. Null,
    /// with the reason, when the path leaves the folder or no such file exists.
    /// </summary>
    public static string? Locate(string root, string path, out string problem)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        problem = "";
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':'))
        {
            problem = "is not a content path";
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "is outside the content folder";
            return null;
        }
        if (File.Exists(full)) return full;
        if (Path.GetExtension(full).Length == 0 && File.Exists(full + ".png")) return full + ".png";
        problem = "does not exist";
        return null;
    }

    public void Unload()
    {
        foreach (var texture in _textures.Values)
            if (texture.Id != 0) RL.UnloadTexture(texture);
        _textures.Clear();
    }
}
