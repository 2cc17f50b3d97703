using BusPark.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BusPark.App;

/// <summary>How many pixels of a screenshot differ from a reference picture of the same size.</summary>
public static class ScreenshotChange
{
    /// <summary>Pixels differing by more than the draw check's tolerance in a channel; -1 when a picture cannot be read or the sizes differ.</summary>
    public static long Count(string picture, string reference)
    {
        var a = RL.LoadImage(picture);
        var b = RL.LoadImage(reference);
        try
        {
            if (a.Width == 0 || b.Width == 0 || a.Width != b.Width || a.Height != b.Height) return -1;
            RL.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
            return PictureDiff.CountDiffering(a, b, PictureDiff.ChannelTolerance);
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }
}
