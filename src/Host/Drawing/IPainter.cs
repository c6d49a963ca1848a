using System.Numerics;
using Host.Assets;

namespace Host.Drawing;

/// <summary>
/// Draws 2D shapes, pictures and text on the frame being rendered. Coordinates are pixels, origin top left,
/// y pointing down; turns are clockwise degrees as seen on the screen.
/// </summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }

    void Clear(Rgba colour);
    void FillRectangle(float x, float y, float width, float height, Rgba colour);
    void FillCircle(float centreX, float centreY, float radius, Rgba colour);
    void DrawText(string text, float x, float y, float size, Rgba colour);
    float MeasureText(string text, float size);

    /// <summary>Fills any four-cornered shape (a turned rectangle) with one colour.</summary>
    void FillQuad(in Quad quad, Rgba colour);

    /// <summary>Draws the sprite's picture stretched over the quad, its colours multiplied by <paramref name="tint"/>.</summary>
    void DrawSprite(Sprite sprite, in Quad quad, Rgba tint);

    /// <summary>
    /// One line of text in <paramref name="font"/> (the painter's own font when null, and for characters no
    /// font of the chain has), its top left at <paramref name="position"/>, turned about that point.
    /// </summary>
    void DrawText(string text, FontFace? font, Vector2 position, float size, float clockwiseDegrees, Rgba colour);

    /// <summary>The width in pixels of one line of text in <paramref name="font"/> at <paramref name="size"/> pixels.</summary>
    float MeasureText(string text, FontFace? font, float size);
}

/// <summary>Draws nothing; what a headless host renders to.</summary>
public sealed class NullPainter(int width = 960, int height = 540) : IPainter
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Clear(Rgba colour) { }
    public void FillRectangle(float x, float y, float width, float height, Rgba colour) { }
    public void FillCircle(float centreX, float centreY, float radius, Rgba colour) { }
    public void DrawText(string text, float x, float y, float size, Rgba colour) { }
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    public void FillQuad(in Quad quad, Rgba colour) { }
    public void DrawSprite(Sprite sprite, in Quad quad, Rgba tint) { }
    public void DrawText(string text, FontFace? font, Vector2 position, float size, float clockwiseDegrees, Rgba colour) { }
    public float MeasureText(string text, FontFace? font, float size) => MeasureText(text, size);
}
