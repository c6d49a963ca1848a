namespace ArtMaker;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1)
{
    public static Colour Hex(string hex, float alpha = 1)
    {
        var packed = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Colour(((packed >> 16) & 0xFF) / 255f, ((packed >> 8) & 0xFF) / 255f, (packed & 0xFF) / 255f, alpha);
    }

    public Colour WithAlpha(float alpha) => this with { A = alpha };

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>
/// A picture being drawn, pixel by pixel. Shapes are given as signed distances (negative inside), so every
/// edge is smoothed over one pixel; colours are laid over what is there by their alpha.
/// </summary>
public sealed class Pixels(int width, int height)
{
    private readonly Colour[] pixels = new Colour[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Lays <paramref name="colour"/> (given per pixel centre) over the whole picture.</summary>
    public void Fill(Func<float, float, Colour> colour) => Shape((_, _) => -1, colour);

    /// <summary>Lays the colour over the pixels inside the shape, the edge pixel by its covered share.</summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Colour> colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var cover = Math.Clamp(0.5f - distance(px, py), 0, 1);
                if (cover <= 0) continue;
                var c = colour(px, py);
                Over(x, y, c.WithAlpha(c.A * cover));
            }
    }

    public void Shape(Func<float, float, float> distance, Colour colour) => Shape(distance, (_, _) => colour);

    private void Over(int x, int y, Colour top)
    {
        var under = pixels[y * Width + x];
        var alpha = top.A + under.A * (1 - top.A);
        if (alpha <= 0)
        {
            pixels[y * Width + x] = default;
            return;
        }
        var keep = under.A * (1 - top.A);
        pixels[y * Width + x] = new Colour(
            (top.R * top.A + under.R * keep) / alpha,
            (top.G * top.A + under.G * keep) / alpha,
            (top.B * top.A + under.B * keep) / alpha,
            alpha);
    }

    public byte[] Png()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = Byte(p.R);
            rgba[i * 4 + 1] = Byte(p.G);
            rgba[i * 4 + 2] = Byte(p.B);
            rgba[i * 4 + 3] = Byte(p.A);
        }
        return PngEncoder.Encode(Width, Height, rgba);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);
}

/// <summary>Signed distances of the shapes the art is made of: negative inside, positive outside, in pixels.</summary>
public static class Distance
{
    public static float Circle(float x, float y, float cx, float cy, float radius) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    public static float Ring(float x, float y, float cx, float cy, float radius, float thickness) =>
        MathF.Abs(Circle(x, y, cx, cy, radius)) - thickness / 2;

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/>.</summary>
    public static float RoundedBox(float x, float y, float left, float top, float width, float height, float radius)
    {
        float hx = width / 2 - radius, hy = height / 2 - radius;
        float dx = MathF.Abs(x - (left + width / 2)) - hx, dy = MathF.Abs(y - (top + height / 2)) - hy;
        var outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0));
        return outside + MathF.Min(MathF.Max(dx, dy), 0) - radius;
    }

    /// <summary>Below a ridge line: negative under it (y grows downwards).</summary>
    public static float Below(float y, float ridge) => ridge - y;
}
