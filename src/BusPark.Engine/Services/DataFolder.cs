namespace BusPark.Engine.Services;

/// <summary>
/// The folder that holds the player's store, cloud copy, analytics and local settings. Nothing is created until
/// something is written.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "buspark";

    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder path is empty.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The full path of a file directly inside the folder; the name must be a plain file name.</summary>
    public string FileOf(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"Not a plain file name: \"{fileName}\".", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>Creates the folder when missing.</summary>
    public void Ensure() => Directory.CreateDirectory(Path);

    /// <summary>The user's data folder: $XDG_DATA_HOME/buspark, else ~/.local/share/buspark.</summary>
    public static DataFolder Default() => new(DefaultPath(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>
    /// The default path from the environment. A relative XDG_DATA_HOME is ignored, as the XDG rules say.
    /// </summary>
    public static string DefaultPath(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);
        if (string.IsNullOrEmpty(home))
            home = environment("HOME") ?? "";
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }
}
