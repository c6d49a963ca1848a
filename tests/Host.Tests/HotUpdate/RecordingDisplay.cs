/*
 * Stands in for a screen in tests by noting draw calls instead of rendering them. BeginFrame
 * clears the one shared painter and hands it out, so a frame's clears, texts and shape count stay
 * readable after EndFrame, until the next BeginFrame.
 */
using System.Numerics;
using Host.Assets;
using Host.Drawing;

namespace Host.Tests.HotUpdate;

/// <summary>A display that draws into a painter remembering what was painted in the last frame.</summary>
internal sealed class RecordingDisplay : IDisplay
{
    public RecordingPainter Painter { get; } = new();
    public bool Draws => true;
    public bool CloseRequested => false;
    public bool PacesFrames => false;
    public void Open(DisplaySettings settings) { }

    public IPainter BeginFrame()
    {
        // The painter is reused, so without this reset the notes of earlier frames would add to
        // this one's.
        Painter.Reset();
        return Painter;
    }

    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}

internal sealed class RecordingPainter : IPainter
{
    public int Width => 960;
    public int Height => 540;
    public List<Rgba> Clears { get; } = [];
    public List<string> Texts { get; } = [];
    /// <summary>
    /// Rectangles, circles, quads and sprites share this one count; text goes to Texts instead.
    /// </summary>
    public int Shapes { get; private set; }

    public void Reset()
    {
        Clears.Clear();
        Texts.Clear();
        Shapes = 0;
    }

    public void Clear(Rgba colour) => Clears.Add(colour);
    public void FillRectangle(float x, float y, float width, float height, Rgba colour) => Shapes++;
    public void FillCircle(float centreX, float centreY, float radius, Rgba colour) => Shapes++;
    public void DrawText(string text, float x, float y, float size, Rgba colour) => Texts.Add(text);
    /// <summary>
    /// Half the size per character keeps widths predictable without a font: "abcd" at size 10 gives
    /// 4 * 10 * 0.5 = 20.
    /// </summary>
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    public void FillQuad(in Quad quad, Rgba colour) => Shapes++;
    public void DrawSprite(Sprite sprite, in Quad quad, Rgba tint) => Shapes++;
    public void DrawText(string text, FontFace? font, Vector2 position, float size, float clockwiseDegrees, Rgba colour) => Texts.Add(text);
    /// <summary>
    /// The font plays no part, so both overloads agree on the width.
    /// </summary>
    public float MeasureText(string text, FontFace? font, float size) => MeasureText(text, size);
}
