using System.Numerics;
using Host.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>Paints on the frame target that <see cref="RaylibDisplay"/> is drawing.</summary>
internal sealed class RaylibPainter(DefaultFontText fontText) : IPainter
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    internal void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Clear(Rgba colour) => ClearBackground(ToColor(colour));

    public void FillRectangle(float x, float y, float width, float height, Rgba colour)
    {
        if (width <= 0 || height <= 0) return;
        DrawRectangleRec(new Rectangle(x, y, width, height), ToColor(colour));
    }

    public void FillCircle(float centreX, float centreY, float radius, Rgba colour)
    {
        if (radius <= 0) return;
        DrawCircleV(new Vector2(centreX, centreY), radius, ToColor(colour));
    }

    public void DrawText(string text, float x, float y, float size, Rgba colour) => fontText.Draw(text, x, y, size, ToColor(colour));

    public float MeasureText(string text, float size) => fontText.Measure(text, size);

    private static Color ToColor(Rgba colour) => new(colour.R, colour.G, colour.B, colour.A);
}
