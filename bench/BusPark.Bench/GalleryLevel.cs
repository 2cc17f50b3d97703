using BusPark.Game.Level;

namespace BusPark.Bench;

/// <summary>The gallery fixture: one vehicle of each mechanic side by side, an overload bus and a plain car.</summary>
static class GalleryLevel
{
    public static LevelTemplate Load()
    {
        var result = LevelFile.Load(Path.Combine(RepoRoot(), "tests", "fixtures", "_gallery.json"));
        return result.Template ?? throw new InvalidOperationException("The gallery does not load: " + string.Join("; ", result.Problems));
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No BusPark.slnx above " + AppContext.BaseDirectory);
    }
}
