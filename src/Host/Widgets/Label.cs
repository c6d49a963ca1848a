using System.Numerics;
using Host.Assets;
using Host.Drawing;

namespace Host.Widgets;

/// <summary>Text drawn inside its rectangle: in a font, a size (in layer units), a colour and an alignment, wrapped to the rectangle's width.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    /// <summary>The font; the painter's own (Latin only) when none is given.</summary>
    public FontFace? Font { get; set; }

    public float Size { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Breaks lines that are wider than the rectangle; off, only line breaks in the text start new lines.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Height of one line as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    protected internal override void Paint(IPainter painter, WidgetArea area)
    {
        if (Text.Length == 0 || Colour.A == 0 || Size <= 0) return;
        var scale = area.Scale;
        if (scale <= 0) return;
        var font = Font is { IsReleased: false } live ? live : null;
        var pixels = Size * scale;
        float Measure(string line) => painter.MeasureText(line, font, pixels) / scale;
        // Measured whole first: a painter that adds glyphs as texts bring them then adds this text's at once,
        // rather than once per piece that wrapping tries.
        var whole = Measure(Text);

        var rect = area.Rectangle;
        var lines = !Wrap || (whole <= rect.Width && !Text.Contains('\n')) ? [.. Text.Replace("\r\n", "\n").Split('\n')] : TextWrap.Lines(Text, rect.Width, Measure);
        var lineHeight = Size * LineSpacing;
        var blockHeight = lineHeight * (lines.Count - 1) + Size;
        var top = Vertical() switch
        {
            0 => rect.Top,
            1 => rect.Top + (rect.Height - blockHeight) / 2,
            _ => rect.Bottom - blockHeight,
        };
        var turn = area.ClockwiseDegrees;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var width = Measure(lines[i]);
            var left = Horizontal() switch
            {
                0 => rect.Left,
                1 => rect.Left + (rect.Width - width) / 2,
                _ => rect.Right - width,
            };
            painter.DrawText(lines[i], font, area.Screen(new Vector2(left, top + i * lineHeight)), pixels, turn, Colour);
        }
    }

    private int Horizontal() => (int)Alignment % 3;

    private int Vertical() => (int)Alignment / 3;
}
