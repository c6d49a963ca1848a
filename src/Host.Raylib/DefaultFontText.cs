using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// Text in raylib's built-in font, which only holds a few hundred Latin glyphs. Characters it has no
/// glyph for are shown as "?", and control characters other than line breaks are replaced too, so that
/// an unexpected character (a NUL would cut the native string short) never garbles or ends the text.
/// </summary>
internal sealed class DefaultFontText
{
    private const char Missing = '?';
    private readonly Font font;
    private readonly HashSet<int> glyphs = [];

    public unsafe DefaultFontText(Font font)
    {
        this.font = font;
        for (var i = 0; i < font.GlyphCount; i++) glyphs.Add(font.Glyphs[i].Value);
    }

    public void Draw(string text, float x, float y, float size, Color colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        DrawTextEx(font, Printable(text), new Vector2(x, y), size, Spacing(size), colour);
    }

    /// <summary>Draws one line turned clockwise about its top left corner.</summary>
    public void DrawTurned(string text, Vector2 position, float size, float clockwiseDegrees, Color colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        DrawTextPro(font, Printable(text), position, Vector2.Zero, clockwiseDegrees, size, Spacing(size), colour);
    }

    public float Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        return MeasureTextEx(font, Printable(text), size, Spacing(size)).X;
    }

    /// <summary>The text with every character the font cannot show replaced; the same string when all can be shown.</summary>
    public string Printable(string text)
    {
        var fine = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!CanShow(rune))
            {
                fine = false;
                break;
            }
        }
        if (fine) return text;
        var shown = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (CanShow(rune)) shown.Append(rune.ToString());
            else shown.Append(Missing);
        }
        return shown.ToString();
    }

    private bool CanShow(Rune rune) => rune.Value == '\n' || (!Rune.IsControl(rune) && glyphs.Contains(rune.Value));

    // The spacing raylib's own text calls use with the built-in font (its base size is 10 pixels).
    private static float Spacing(float size) => Math.Max(size, 10) / 10;
}
