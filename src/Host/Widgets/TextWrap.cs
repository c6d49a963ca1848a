using System.Text;

namespace Host.Widgets;

/// <summary>
/// Breaks text into lines no wider than a width: at spaces, and between any two characters of scripts
/// written without spaces (CJK), as readers of those scripts expect. A word wider than the whole width is
/// cut between characters rather than left sticking out.
/// </summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var piece in Pieces(paragraph))
            {
                if (line.Length > 0 && measure((line + piece).TrimEnd()) > width)
                {
                    lines.Add(line.TrimEnd());
                    line = piece.TrimStart();
                }
                else
                {
                    line += piece;
                }
                while (measure(line.TrimEnd()) > width && LongestFitting(line, width, measure) is { } fitting)
                {
                    lines.Add(fitting);
                    line = line[fitting.Length..];
                }
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    /// <summary>The longest start of <paramref name="text"/> that fits, at least one character; null when the text is one character.</summary>
    private static string? LongestFitting(string text, float width, Func<string, float> measure)
    {
        var first = char.IsHighSurrogate(text[0]) && text.Length > 1 ? 2 : 1;
        if (first >= text.Length) return null;
        var end = first;
        while (end < text.Length)
        {
            var next = end + (char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1);
            if (measure(text[..next]) > width) break;
            end = next;
        }
        return end >= text.Length ? null : text[..end];
    }

    /// <summary>The pieces a line may be broken after: words with their trailing spaces, and single CJK characters.</summary>
    private static IEnumerable<string> Pieces(string paragraph)
    {
        var piece = new StringBuilder();
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var wide = IsWide(rune);
            if (piece.Length > 0 && (wide || (rune.Value != ' ' && piece[^1] == ' ')))
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(rune.ToString());
            if (wide)
            {
                yield return piece.ToString();
                piece.Clear();
            }
        }
        if (piece.Length > 0) yield return piece.ToString();
    }

    // CJK radicals and symbols through Yi, Hangul syllables, compatibility ideographs, full-width forms, and the supplementary ideographs.
    private static bool IsWide(Rune rune) => rune.Value is >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
