/*
 * Puts a fixed tag, checked and formatted once at construction, in front of each message before
 * passing it to the shared Log.
 */
namespace BusPark.Engine.Services;

/// <summary>Writes through <see cref="Log"/> with a "[tag] " prefix.</summary>
public sealed class TaggedLogger
{
    public TaggedLogger(string tag)
    {
        if (string.IsNullOrEmpty(tag)) throw new ArgumentException("A logger needs a tag.", nameof(tag));
        Tag = tag;
        Prefix = "[" + tag + "] ";
    }

    public string Tag { get; }
    public string Prefix { get; }

    public void Info(string text) => Log.Info(Prefix + text);
    public void Warning(string text) => Log.Warning(Prefix + text);
    public void Error(string text) => Log.Error(Prefix + text);
    /// <summary>
    /// The tag goes as a separate argument here, so the prefix loses its trailing space.
    /// </summary>
    public void Exception(Exception e) => Log.Exception(e, Prefix.TrimEnd());
}
