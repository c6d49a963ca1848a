/*
 * Lets the window tests check a saved screenshot by its pixels. Load proves that the file is a PNG
 * and decodes it into an image in main memory, At and CountUnlike read that image, and Dispose
 * releases it.
 */
using Host.Drawing;
using Raylib_cs;

namespace Host.Tests.Window;

/// <summary>A PNG file decoded by raylib's image loader, read pixel by pixel.</summary>
internal sealed class PngPicture(Image image) : IDisposable
{
    public int Width => image.Width;
    public int Height => image.Height;

    public static PngPicture Load(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 8);
        // Checked apart from decoding, so a file in another format fails with its own message.
        Assert.True(head.SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]), $"{path} is not a PNG file");
        var image = Raylib_cs.Raylib.LoadImage(path);
        // raylib reports a failed load as an empty image rather than by throwing.
        Assert.True(image.Width > 0, $"{path} could not be decoded");
        return new PngPicture(image);
    }

    public Rgba At(int x, int y)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
        return new Rgba(c.R, c.G, c.B, c.A);
    }

    /// <summary>Pixels of the area whose colour is further than <paramref name="tolerance"/> (per channel) from <paramref name="colour"/>.</summary>
    public int CountUnlike(int x, int y, int width, int height, Rgba colour, int tolerance = 24)
    {
        var count = 0;
        // The area is clipped to the picture: x = -5 with width 10 reads columns 0 to 4.
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
            for (var column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
            {
                var c = At(column, row);
                // One channel beyond the tolerance is enough; a difference of exactly 24 still
                // counts as alike.
                if (Math.Abs(c.R - colour.R) > tolerance || Math.Abs(c.G - colour.G) > tolerance || Math.Abs(c.B - colour.B) > tolerance) count++;
            }
        return count;
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadImage(image);
}
