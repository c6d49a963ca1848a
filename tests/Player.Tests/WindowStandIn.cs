/*
 * Lets a test run launcher code that expects a drawing window without opening one: Draws is true,
 * yet the painter leaves no pixels. BeginFrame hands out the same painter each time, so the texts
 * it notes add up over the display's whole life.
 */
using System.Numerics;
using Host.Assets;
using Host.Drawing;

namespace Player.Tests;

/// <summary>
/// A display that draws into nothing but counts as a window; it notes the screenshots asked of it and every
/// text drawn on it.
/// </summary>
internal sealed class WindowStandIn : IDisplay
{
    private readonly TextNotingPainter painter = new();

    public List<string> Screenshots { get; } = [];

    /// <summary>Every text drawn so far, once each.</summary>
    public IReadOnlyCollection<string> Texts => painter.Texts;

    public bool Draws => true;
    public bool CloseRequested => false;
    public bool PacesFrames => false;

    public void Open(DisplaySettings settings) { }
    public IPainter BeginFrame() => painter;
    public void EndFrame() { }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        // Reports success though no file is written, so the path is only good for comparing, not
        // for loading.
        return true;
    }

    public void Dispose() { }

    private sealed class TextNotingPainter : IPainter
    {
        public HashSet<string> Texts { get; } = [];
        public int Width => 960;
        public int Height => 540;

        public void Clear(Rgba colour) { }
        public void FillRectangle(float x, float y, float width, float height, Rgba colour) { }
        public void FillCircle(float centreX, float centreY, float radius, Rgba colour) { }
        public void DrawText(string text, float x, float y, float size, Rgba colour) => Texts.Add(text);
        /// <summary>
        /// Half the size for each character: "Updating" at size 20 measures 8 * 20 * 0.5 = 80.
        /// </summary>
        public float MeasureText(string text, float size) => text.Length * size * 0.5f;
        public void FillQuad(in Quad quad, Rgba colour) { }
        public void DrawSprite(Sprite sprite, in Quad quad, Rgba tint) { }
        public void DrawText(string text, FontFace? font, Vector2 position, float size, float clockwiseDegrees, Rgba colour) => Texts.Add(text);
        /// <summary>
        /// Ignores the font, so a null one works and both overloads give the same width.
        /// </summary>
        public float MeasureText(string text, FontFace? font, float size) => text.Length * size * 0.5f;
    }
}
