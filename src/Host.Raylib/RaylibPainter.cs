/*
 * Carries out a frame's paint calls as raylib drawing on whichever target is bound, so they belong
 * between the BeginFrame and EndFrame of RaylibDisplay. Textures and glyph atlases are made when a
 * draw or measure first needs them and stay in two stores until Release. Text with a FontFace is
 * cut by Runs into single-font pieces, and DrawText and MeasureText walk the same pieces with the
 * same spacing, which keeps measured widths equal to what is drawn.
 */
using System.Numerics;
using System.Text;
using Host.Assets;
using Host.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>Paints on the frame target that <see cref="RaylibDisplay"/> is drawing.</summary>
internal sealed class RaylibPainter(DefaultFontText fontText) : IPainter
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    public TextureStore Textures { get; } = new();

    public GlyphAtlases Glyphs { get; } = new();

    /// <summary>
    /// Only records the size. RaylibDisplay calls it in each BeginFrame, after any remake of the
    /// target, so Width and Height match the target being painted.
    /// </summary>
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

    public void FillQuad(in Quad quad, Rgba colour)
    {
        var c = ToColor(colour);
        // raylib fills triangles whose corners run counter-clockwise on the screen.
        DrawTriangle(quad.TopLeft, quad.BottomLeft, quad.BottomRight, c);
        // The second half shares the TopLeft to BottomRight diagonal with the first, so the two
        // together fill a convex quad.
        DrawTriangle(quad.TopLeft, quad.BottomRight, quad.TopRight, c);
    }

    public void DrawSprite(Sprite sprite, in Quad quad, Rgba tint)
    {
        // Null covers a released or undecodable texture and one still decoding on a worker. The
        // sprite is left out for now, and a later draw asks the store again.
        if (Textures.For(sprite.Texture) is not { } texture) return;
        var area = sprite.Area;
        // Texture coordinates run from 0 to 1, so pixel edges are divided by the texture's size: a
        // Left of 64 in a texture 256 wide gives 0.25.
        float u0 = area.Left / texture.Width, u1 = area.Right / texture.Width;
        float v0 = area.Top / texture.Height, v1 = area.Bottom / texture.Height;
        // Makes room for the quad's four vertices before Begin, because a full batch has to be
        // flushed between shapes, not inside one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        // The same corner order raylib's own textured rectangles use.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, FontFace? font, Vector2 position, float size, float clockwiseDegrees, Rgba colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var turn = clockwiseDegrees * MathF.PI / 180f;
        // The unit step along the baseline. With y growing downwards, 90 degrees gives (0, 1), so
        // a run 30 wide moves the next one 30 pixels down.
        var along = new Vector2(MathF.Cos(turn), MathF.Sin(turn));
        var c = ToColor(colour);
        foreach (var (face, run) in Runs(text, font))
        {
            if (face == null)
            {
                fontText.DrawTurned(run, position, size, clockwiseDegrees, c);
                position += along * fontText.Measure(run, size);
                continue;
            }
            // The atlas is asked for with the run itself, so that it can cover these characters.
            // The zero origin turns the run about its own start, which is the point that position
            // advances.
            var atlas = Glyphs.For(face, run, size);
            DrawTextPro(atlas, run, position, Vector2.Zero, clockwiseDegrees, size, 0, c);
            position += along * MeasureTextEx(atlas, run, size, 0).X;
        }
    }

    public float MeasureText(string text, FontFace? font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var width = 0f;
        foreach (var (face, run) in Runs(text, font))
            width += face == null ? fontText.Measure(run, size) : MeasureTextEx(Glyphs.For(face, run, size), run, size, 0).X;
        return width;
    }

    /// <summary>Frees every texture and glyph atlas, before the window closes.</summary>
    internal void Release()
    {
        Textures.Clear();
        Glyphs.Clear();
    }

    /// <summary>The text cut into runs that one font of the chain draws; null is the painter's own font.</summary>
    private static List<(FontFace? Face, string Run)> Runs(string text, FontFace? font)
    {
        var runs = new List<(FontFace?, string)>();
        if (font == null)
        {
            runs.Add((null, text));
            return runs;
        }
        var run = new StringBuilder();
        FontFace? current = null;
        // Runes, not chars, so a character stored as a surrogate pair reaches the font as one code
        // point.
        foreach (var rune in text.EnumerateRunes())
        {
            // A space belongs to whatever run it is in, so "中文 text" does not start a run for one space.
            var face = rune.Value == ' ' && run.Length > 0 ? current : font.For(rune.Value);
            // The length test keeps the first character from closing an empty run, as current is
            // still null then. If one font has the Latin letters and its fallback the Chinese, "ab
            // 中" becomes "ab " and "中".
            if (run.Length > 0 && face != current)
            {
                runs.Add((current, run.ToString()));
                run.Clear();
            }
            current = face;
            run.Append(rune.ToString());
        }
        // No change of font follows the last run, so it is added here.
        if (run.Length > 0) runs.Add((current, run.ToString()));
        return runs;
    }

    private static Color ToColor(Rgba colour) => new(colour.R, colour.G, colour.B, colour.A);
}
