using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Launcher;

/// <summary>
/// Reads a version reply as JSON where it lies, with every "{}" read as "null", without making a copy of
/// it: it checks the whole text and picks out the top-level members whose names are in <c>wanted</c>,
/// as JSON texts of their own. A large member nobody reads is only walked over. The reply itself may be
/// tens of megabytes; what is picked out is what the launcher keeps.
/// </summary>
internal ref struct ReplyScanner
{
    private const int MaxDepth = 64;
    // Quotes included; every wanted name is far shorter, even written all in escapes.
    private const int WantedNameLimit = 100;
    private static readonly SearchValues<char> StringStops = SearchValues.Create("\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    private readonly ReadOnlySpan<char> text;
    // Where the reading is: an index into the text, and, inside a "{}" read as "null", how far into "null".
    private int at;
    private int intoNull;

    private ReplyScanner(ReadOnlySpan<char> text) => this.text = text;

    /// <summary>
    /// The picked-out members, in text order, as (name, JSON text of the value). Fails with a
    /// <see cref="FormatException"/> that names the place when the text is not one JSON object.
    /// <paramref name="repeatedKey"/> tells, for the member named <paramref name="checkedObject"/>, a key
    /// that it holds twice.
    /// </summary>
    public static List<(string Name, string Json)> Members(string reply, IReadOnlySet<string> wanted, string checkedObject, out string? repeatedKey)
    {
        var scanner = new ReplyScanner(reply);
        var picked = new List<(string, string)>();
        repeatedKey = null;
        scanner.SkipBlank();
        if (scanner.Peek() != '{') throw scanner.Fault("not a JSON object");
        scanner.Next();
        scanner.SkipBlank();
        if (scanner.Peek() == '}')
        {
            scanner.Next();
        }
        else
        {
            while (true)
            {
                var name = scanner.ReadName(WantedNameLimit);
                scanner.Expect(':');
                scanner.SkipBlank();
                var start = scanner.Mark();
                var isWanted = name != null && wanted.Contains(name);
                if (isWanted && name == checkedObject && scanner.Peek() == '{') repeatedKey ??= scanner.ObjectWithRepeatedKey();
                else scanner.SkipValue(2);
                if (isWanted) picked.Add((name!, scanner.Since(start)));
                scanner.SkipBlank();
                if (scanner.Peek() == ',')
                {
                    scanner.Next();
                    scanner.SkipBlank();
                    continue;
                }
                scanner.Expect('}');
                break;
            }
        }
        scanner.SkipBlank();
        if (scanner.Peek() != -1) throw scanner.Fault("text after the object");
        return picked;
    }

    private readonly int Peek()
    {
        if (at >= text.Length) return -1;
        if (IsEmptyObjectAt(at)) return "null"[intoNull];
        return text[at];
    }

    private void Next()
    {
        if (at >= text.Length) return;
        if (IsEmptyObjectAt(at))
        {
            if (++intoNull < 4) return;
            intoNull = 0;
            at += 2;
            return;
        }
        at++;
    }

    private readonly bool IsEmptyObjectAt(int index) => text[index] == '{' && index + 1 < text.Length && text[index + 1] == '}';

    private readonly int Mark() => at;

    // Values start and end outside any "{}" read as "null", so the slice reads the same with the replacement made on it.
    private readonly string Since(int start) => text[start..at].ToString().Replace("{}", "null");

    private void SkipBlank()
    {
        while (Peek() is ' ' or '\t' or '\n' or '\r') Next();
    }

    private void Expect(char wanted)
    {
        SkipBlank();
        if (Peek() != wanted) throw Fault($"'{wanted}' expected");
        Next();
    }

    /// <summary>Walks over one value; <paramref name="depth"/> is how deep it lies, counting the outermost object as 1.</summary>
    private void SkipValue(int depth)
    {
        switch (Peek())
        {
            case '{':
                if (depth > MaxDepth) throw Fault($"nested deeper than {MaxDepth}");
                Next();
                SkipBlank();
                if (Peek() == '}')
                {
                    Next();
                    return;
                }
                while (true)
                {
                    SkipBlank();
                    SkipString();
                    Expect(':');
                    SkipBlank();
                    SkipValue(depth + 1);
                    SkipBlank();
                    if (Peek() != ',') break;
                    Next();
                }
                Expect('}');
                return;
            case '[':
                if (depth > MaxDepth) throw Fault($"nested deeper than {MaxDepth}");
                Next();
                SkipBlank();
                if (Peek() == ']')
                {
                    Next();
                    return;
                }
                while (true)
                {
                    SkipBlank();
                    SkipValue(depth + 1);
                    SkipBlank();
                    if (Peek() != ',') break;
                    Next();
                }
                Expect(']');
                return;
            case '"':
                SkipString();
                return;
            case 't':
                SkipWord("true");
                return;
            case 'f':
                SkipWord("false");
                return;
            case 'n':
                SkipWord("null");
                return;
            case '-' or (>= '0' and <= '9'):
                SkipNumber();
                return;
            default:
                throw Fault("a value expected");
        }
    }

    /// <summary>Walks over an object that must not name a key twice; gives the first key it finds twice.</summary>
    private string? ObjectWithRepeatedKey()
    {
        Next();
        SkipBlank();
        string? repeated = null;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (Peek() == '}')
        {
            Next();
            return null;
        }
        while (true)
        {
            SkipBlank();
            var key = ReadName(int.MaxValue)!;
            if (!keys.Add(key)) repeated ??= key;
            Expect(':');
            SkipBlank();
            SkipValue(3);
            SkipBlank();
            if (Peek() != ',') break;
            Next();
        }
        Expect('}');
        return repeated;
    }

    /// <summary>
    /// Reads a member name. A plain name is read as it stands, one with escapes through the JSON reader; one
    /// longer than <paramref name="limit"/> (quotes included) is walked over and given as null.
    /// </summary>
    private string? ReadName(int limit)
    {
        SkipBlank();
        var start = Mark();
        SkipString();
        var quoted = text[start..at];
        if (quoted.Length > limit) return null;
        if (quoted.IndexOfAny('\\', '{') < 0) return quoted[1..^1].ToString();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(Since(start)));
        reader.Read();
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Half a surrogate pair escaped: JSON to the reader, but no text; the mapper refuses it the same way.
            at = start;
            throw Fault("a name that escapes half a surrogate pair");
        }
    }

    private void SkipString()
    {
        if (Peek() != '"') throw Fault("a text expected");
        Next();
        while (true)
        {
            if (intoNull == 0)
            {
                // Walk the plain run at once: a "{}" inside it reads as "null", which changes nothing here.
                var run = text[at..].IndexOfAny(StringStops);
                if (run < 0) throw Fault("a text that never ends");
                at += run;
            }
            var c = Peek();
            switch (c)
            {
                case -1:
                    throw Fault("a text that never ends");
                case '"':
                    Next();
                    return;
                case '\\':
                    Next();
                    SkipEscape();
                    continue;
                case < 0x20:
                    throw Fault("a control character inside a text");
                default:
                    Next();
                    continue;
            }
        }
    }

    private void SkipEscape()
    {
        switch (Peek())
        {
            case '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't':
                Next();
                return;
            case 'u':
                Next();
                for (var i = 0; i < 4; i++)
                {
                    if (!char.IsAsciiHexDigit((char)Math.Max(Peek(), 0))) throw Fault("a \\u escape without four hexadecimal digits");
                    Next();
                }
                return;
            default:
                throw Fault("an unknown escape");
        }
    }

    private void SkipWord(string word)
    {
        foreach (var c in word)
        {
            if (Peek() != c) throw Fault("a value expected");
            Next();
        }
    }

    private void SkipNumber()
    {
        if (Peek() == '-') Next();
        if (Peek() == '0') Next();
        else if (!SkipDigits()) throw Fault("a number expected");
        if (Peek() == '.')
        {
            Next();
            if (!SkipDigits()) throw Fault("digits expected after the decimal point");
        }
        if (Peek() is 'e' or 'E')
        {
            Next();
            if (Peek() is '+' or '-') Next();
            if (!SkipDigits()) throw Fault("digits expected in the exponent");
        }
    }

    private bool SkipDigits()
    {
        var any = false;
        while (Peek() is >= '0' and <= '9')
        {
            Next();
            any = true;
        }
        return any;
    }

    private readonly FormatException Fault(string what)
    {
        var shown = new StringBuilder();
        foreach (var c in text[at..Math.Min(text.Length, at + 20)]) shown.Append(char.IsControl(c) ? ' ' : c);
        return new FormatException(at >= text.Length ? $"{what} at the end" : $"{what} at character {at + 1} (\"{shown}\")");
    }
}
