/*
 * Tests how AssetStore finds, lists and parses documents under a content folder, and how AssetPath
 * judges single path segments. The constructor writes a small tree into a temporary folder and
 * opens the store on its content subfolder; xUnit creates a new instance for each test case, so
 * every case gets its own tree and Dispose removes it. The expected texts are compared in full, so
 * a change of wording in the store must be made here too.
 */
using BusPark.Engine.Assets;
using BusPark.Engine.Tests.Storage;

namespace BusPark.Engine.Tests.Assets;

public sealed class LevelDoc
{
    public int Number;
    /// <summary>
    /// Absent from the test documents, so it shows that a field missing in the JSON keeps its
    /// initial value.
    /// </summary>
    public string Name = "unnamed";
}

public sealed class AssetStoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly AssetStore _store;

    public AssetStoreTests()
    {
        Write("content/Levels/_001.json", "{\"Number\":1}");
        Write("content/Levels/_002.txt", "plain text");
        // Two files share one name without extension: loading must pick the .json one, and listing
        // must give the name once.
        Write("content/Levels/both.json", "json wins");
        Write("content/Levels/both.txt", "text loses");
        Write("content/Levels/notes.md", "not a document");
        Write("content/Levels/Sub/_003.json", "{\"Number\":3}");
        // Cut off after the colon, to provoke a parse error with a known position.
        Write("content/Levels/broken.json", "{\"Number\":");
        Write("content/top.json", "{}");
        // A real file one level above the content root, so that "../secret" has something to reach
        // if the path check ever gives way.
        Write("secret.json", "outside the content folder");
        _store = new AssetStore(Path.Combine(_folder.Path, "content") + "/");
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(_folder.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Rows with null must not be found: an unsupported extension, a name with its extension
    /// written out, a missing file, a folder, and a folder name in the wrong case, even where the
    /// file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("Levels/_001", "{\"Number\":1}")]
    [InlineData("Levels/_002", "plain text")]
    [InlineData("Levels/both", "json wins")]
    [InlineData("Levels/Sub/_003", "{\"Number\":3}")]
    [InlineData("top", "{}")]
    [InlineData("Levels/notes", null)]
    [InlineData("Levels/_001.json", null)]
    [InlineData("Levels/missing", null)]
    [InlineData("Levels", null)]
    [InlineData("levels/_001", null)]
    public void Documents_load_by_path_without_extension(string path, string? expected)
    {
        Assert.Equal(expected != null, _store.TryLoadText(path, out var text));
        Assert.Equal(expected ?? "", text);
        Assert.Equal(expected != null, _store.Exists(path));
    }

    /// <summary>
    /// Subfolders and notes.md are left out, while broken.json is listed because listing does not
    /// parse. An empty folder name means the content root, and an unknown folder gives an empty
    /// list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Levels", "Levels/_001 Levels/_002 Levels/both Levels/broken")]
    [InlineData("Levels/Sub", "Levels/Sub/_003")]
    [InlineData("", "top")]
    [InlineData("Nope", "")]
    public void A_folder_lists_its_own_documents(string folder, string expected) =>
        Assert.Equal(expected, string.Join(' ', _store.List(folder)));

    [Fact]
    public void Json_documents_load_as_records_or_give_the_reason()
    {
        Assert.Equal((1, "unnamed"), (_store.LoadJson<LevelDoc>("Levels/_001").Value.Number, _store.LoadJson<LevelDoc>("Levels/_001").Value.Name));
        Assert.Equal("Asset 'Levels/missing' was not found in the content folder.", _store.LoadJson<LevelDoc>("Levels/missing").Error);
        Assert.Equal("Asset 'Levels/broken': Could not read LevelDoc from JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. (line 1, position 11)",
            _store.LoadJson<LevelDoc>("Levels/broken").Error);
    }

    /// <summary>
    /// Refused paths throw, unlike missing documents, which just give false. Backslashes and drive
    /// prefixes are refused on all platforms, so a path means the same everywhere.
    /// </summary>
    [Theory]
    [InlineData("../secret", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("Levels/../../secret", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("./top", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("Levels//_001", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("Levels/", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("/etc/passwd", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("Levels\\..\\..\\secret", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("C:secret", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("top\0.json", "must be a relative path inside the content folder, with '/' between names.")]
    [InlineData("", "must be a relative path inside the content folder, with '/' between names.")]
    public void Paths_that_could_leave_the_content_folder_are_refused(string path, string reason)
    {
        var message = $"Asset path '{path}' {reason} (Parameter 'path')";
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => _store.TryLoadText(path, out _)).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => _store.Exists(path)).Message);
        // List is skipped for the empty path, which it accepts as the content root, although it is
        // no valid document path.
        if (path.Length > 0)
            Assert.Equal(message, Assert.Throws<ArgumentException>(() => _store.List(path)).Message);
    }

    /// <summary>
    /// The rule is an ASCII whitelist, so letters and digits from other scripts fail along with
    /// separators, dots, blanks and control characters. The trailing newline row catches a regex
    /// that ends in $, which would let "a\n" through.
    /// </summary>
    [Theory]
    [InlineData("_001", true)]
    [InlineData("Level-2_b", true)]
    [InlineData("ABCxyz0189", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("a.json", false)]
    [InlineData("é", false)]
    [InlineData("\u0663", false)] // a digit, but not an ASCII one
    [InlineData("a\0", false)]
    [InlineData("a\n", false)]
    public void Segments_from_outside_text_accept_only_plain_names(string? segment, bool safe)
    {
        Assert.Equal(safe, AssetPath.IsSafeSegment(segment));
        if (safe)
        {
            Assert.Equal(segment, AssetPath.RequireSafeSegment(segment));
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => AssetPath.RequireSafeSegment(segment));
        Assert.Equal("segment", e.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith(string.IsNullOrEmpty(segment)
            ? "An asset path segment is empty."
            : $"Asset path segment '{segment}' may hold only letters A-Z and a-z, digits, '_' and '-'.", e.Message);
    }
}
