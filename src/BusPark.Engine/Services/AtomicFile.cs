/*
 * Replaces a text file by writing a uniquely named temporary beside it, flushing that to disk and
 * renaming it over the target.
 */
using System.Text;

namespace BusPark.Engine.Services;

/// <summary>Whole-file writes that leave either the old or the new content on disk, never a torn file.</summary>
public static class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Sharing the target's folder keeps the move a rename within one volume.
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary is gone, so this cleans up only after a
            // failure.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
