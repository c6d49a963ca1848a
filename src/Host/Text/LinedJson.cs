using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Host.Text;

/// <summary>
/// A JSON value that remembers the line it starts on, so that a hand-written description can be refused
/// with the line of the mistake. Comments and trailing commas are allowed, as in the other settings files.
/// </summary>
public sealed class LinedJson
{
    private LinedJson(JsonValueKind kind, int line) => (Kind, Line) = (kind, line);

    public JsonValueKind Kind { get; }

    /// <summary>The line, counted from 1, on which the value starts.</summary>
    public int Line { get; }

    public string? Text { get; private init; }

    public double Number { get; private init; }

    /// <summary>The members of an object, in text order, each with the line of its name.</summary>
    public IReadOnlyList<(string Name, int Line, LinedJson Value)> Members { get; private init; } = [];

    public IReadOnlyList<LinedJson> Items { get; private init; } = [];

    public bool IsTrue => Kind == JsonValueKind.True;

    public LinedJson? this[string name] => Members.FirstOrDefault(m => m.Name == name).Value;

    /// <summary>The value in <paramref name="text"/>; a <see cref="FormatException"/> names the line of a syntax fault.</summary>
    public static LinedJson Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<long> { 0 };
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == '\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) throw new FormatException("line 1: the text holds no JSON value");
            var value = ReadValue(ref reader, lineStarts);
            if (reader.Read()) throw new FormatException($"line {LineOf(lineStarts, reader.TokenStartIndex)}: more follows the JSON value");
            return value;
        }
        catch (JsonException failure)
        {
            throw new FormatException($"line {(failure.LineNumber ?? 0) + 1}: not valid JSON ({failure.Message})", failure);
        }
    }

    /// <summary>The value as written in the text, for messages.</summary>
    public override string ToString() => Kind switch
    {
        JsonValueKind.String => $"\"{Text}\"",
        JsonValueKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    private static LinedJson ReadValue(ref Utf8JsonReader reader, List<long> lineStarts)
    {
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<(string, int, LinedJson)>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var nameLine = LineOf(lineStarts, reader.TokenStartIndex);
                    var name = reader.GetString()!;
                    reader.Read();
                    members.Add((name, nameLine, ReadValue(ref reader, lineStarts)));
                }
                return new LinedJson(JsonValueKind.Object, line) { Members = members };
            case JsonTokenType.StartArray:
                var items = new List<LinedJson>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref reader, lineStarts));
                return new LinedJson(JsonValueKind.Array, line) { Items = items };
            case JsonTokenType.String:
                return new LinedJson(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new LinedJson(JsonValueKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new LinedJson(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new LinedJson(JsonValueKind.False, line);
            default:
                return new LinedJson(JsonValueKind.Null, line);
        }
    }

    private static int LineOf(List<long> lineStarts, long offset)
    {
        var found = lineStarts.BinarySearch(offset);
        return (found >= 0 ? found : ~found - 1) + 1;
    }
}
