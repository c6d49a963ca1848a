namespace Host.Drawing;

/// <summary>Draws simple 2D shapes and text on the frame being rendered. Coordinates are pixels, origin top left.</summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }

    void Clear(Rgba colour);
    void FillRectangle(float x, float y, float width, float height, Rgba colour);
    void FillCircle(float centreX, float centreY, float radius, Rgba colour);
    void DrawText(string text, float x, float y, float size, Rgba colour);
    float MeasureText(string text, float size);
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
}
