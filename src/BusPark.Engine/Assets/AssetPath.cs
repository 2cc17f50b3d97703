using System.Runtime.CompilerServices;

namespace BusPark.Engine.Assets;

/// <summary>Checks for asset paths, so that text from outside (a server, a save) never reaches past the content folder.</summary>
public static class AssetPath
{
    /// <summary>Whether <paramref name="segment"/> is one non-empty name of ASCII letters, digits, '_' and '-'.</summary>
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment)) return false;
        foreach (var c in segment)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>Returns <paramref name="segment"/> when it is safe (see <see cref="IsSafeSegment"/>); throws otherwise.</summary>
    public static string RequireSafeSegment(string? segment,
        [CallerArgumentExpression(nameof(segment))] string? paramName = null)
    {
        if (IsSafeSegment(segment)) return segment!;
        throw new ArgumentException(string.IsNullOrEmpty(segment)
            ? "An asset path segment is empty."
            : $"Asset path segment '{segment}' may hold only letters A-Z and a-z, digits, '_' and '-'.", paramName);
    }

    /// <summary>
    /// The full path of <paramref name="path"/> ("Levels/_001", names joined by '/') under <paramref name="root"/>;
    /// throws when the path is not a plain relative path that stays inside the root.
    /// </summary>
    internal static string Resolve(string root, string path, bool allowRoot)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 && allowRoot) return root;
        if (!IsPlainRelative(path))
            throw new ArgumentException(
                $"Asset path '{path}' must be a relative path inside the content folder, with '/' between names.", nameof(path));
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Asset path '{path}' leaves the content folder.", nameof(path));
        return full;
    }

    static bool IsPlainRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            if (segment.AsSpan().IndexOfAny('\\', ':', '\0') >= 0) return false;
        }
        return true;
    }
}
