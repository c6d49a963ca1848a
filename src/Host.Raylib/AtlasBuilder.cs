using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// Makes a raylib font of some characters of a font file. raylib's own atlas packer lays glyphs out in rows
/// one font size tall, but a glyph of many fonts reaches above or below that (accents, descenders, tall CJK
/// forms), and the rows then overwrite each other's glyphs; its size estimate can also come out too small for
/// a few glyphs. Here glyphs are packed in rows as tall as their tallest glyph, in an atlas grown until all fit.
/// </summary>
internal static unsafe class AtlasBuilder
{
    private const int Padding = 2;

    /// <summary>The font; one with no glyphs when raylib cannot read the file. Free it with <see cref="UnloadFont"/>.</summary>
    public static Font Build(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        var count = codepoints.Length;

        // Tallest first, so each row wastes little above its shorter glyphs.
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }
        var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(Math.Max(64, widest), (int)Math.Ceiling(Math.Sqrt(area) * 1.15)));
        var places = new (int X, int Y)[count];
        var height = Pack(glyphs, order, width, places);

        var pixels = new byte[width * height * 4];
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = places[i];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            for (var row = 0; row < image.Height; row++)
                for (var column = 0; column < image.Width; column++)
                {
                    var at = ((y + row) * width + x + column) * 4;
                    // White, with the glyph's coverage as alpha, so the text takes the colour it is drawn with.
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                    pixels[at + 3] = source[row * image.Width + column];
                }
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(atlas);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Places every glyph (top left of its padded cell) in rows of the given width; the height needed, a power of two.</summary>
    private static int Pack(GlyphInfo* glyphs, int[] order, int width, (int X, int Y)[] places)
    {
        int x = 0, y = 0, row = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[i] = (x + Padding, y + Padding);
            x += w;
            row = Math.Max(row, h);
        }
        return (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + row));
    }
}
