/*
 * Turns preference values into the bytes of a JSON file and back, in memory only; reading or
 * writing the disk is left to the caller. Write tags each value with a member named after its
 * kind, and Read uses that tag, not the look of the value, to restore the same kind. Read checks
 * the envelope first, then passes each entry to ReadValue, and one bad entry abandons the whole
 * read. The two directions share the constants but repeat the member names as literals, so change
 * both together.
 */
using System.Text.Json;

namespace Host.Preferences;

/// <summary>
/// The store's file: one JSON object naming its format, and the values with their kinds.
/// <code>{"format":"host-preferences","version":1,"values":{"level":{"int":3},"volume":{"float":0.5},"name":{"text":"a"}}}</code>
/// Floats that JSON cannot write as numbers (NaN, the infinities) are written as the strings "NaN",
/// "Infinity" and "-Infinity". Reading is strict: anything else is a damaged file.
/// </summary>
internal static class PreferenceFileFormat
{
    private const string FormatName = "host-preferences";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes files written earlier unreadable
    /// unless Read learns to take them too.
    /// </summary>
    private const int Version = 1;

    public static byte[] Write(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is copied: disposal flushes the last of
        // the JSON into the stream.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    // WriteNumber throws on NaN and the infinities, so only finite floats take
                    // this case; the rest go on to the string form below.
                    case PreferenceKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("float", value.Float);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("float", NonFiniteName(value.Float));
                        break;
                    default:
                        writer.WriteString("text", value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The values of a file's bytes; a <see cref="FormatException"/> says what is wrong with them.</summary>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes)
    {
        if (bytes.Length == 0) throw new FormatException("the file is empty");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException failure)
        {
            throw new FormatException($"not well-formed JSON (line {failure.LineNumber + 1}, byte {failure.BytePositionInLine + 1})");
        }
        using (document)
        {
            var root = document.RootElement;
            // The order matters: TryGetProperty throws on anything but an object, and GetString on
            // a number or an object, so each kind is tested before its use.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
                throw new FormatException("not a preference file");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number) || number != Version)
                throw new FormatException("a preference file of an unknown version");
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("the values are missing");

            // Keys differ by letter case, and when a key occurs twice the later entry wins.
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject()) values[entry.Name] = ReadValue(entry);
            return values;
        }
    }

    private static PreferenceValue ReadValue(JsonProperty entry)
    {
        var value = entry.Value;
        if (value.ValueKind != JsonValueKind.Object) throw Bad(entry);
        using var members = value.EnumerateObject();
        if (!members.MoveNext()) throw Bad(entry);
        var member = members.Current;
        // Exactly one member is allowed: both {} and {"int":3,"float":1} are refused.
        if (members.MoveNext()) throw Bad(entry);
        var content = member.Value;
        switch (member.Name)
        {
            // A number that is no 32-bit integer, such as 3.5 or 2147483648, fails this guard and
            // ends in the default case.
            case "int" when content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out var integer):
                return PreferenceValue.Of(integer);
            case "float" when content.ValueKind == JsonValueKind.Number && content.TryGetSingle(out var number):
                return PreferenceValue.Of(number);
            case "float" when content.ValueKind == JsonValueKind.String && NonFinite(content.GetString()) is { } special:
                return PreferenceValue.Of(special);
            case "text" when content.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(content.GetString()!);
            default:
                throw Bad(entry);
        }
    }

    // The key goes into the report, its value never does.
    private static FormatException Bad(JsonProperty entry) => new($"the value under key \"{entry.Name}\" is not of a known kind");

    /// <summary>
    /// Expects a non-finite value; a finite zero would come out as "-Infinity".
    /// </summary>
    private static string NonFiniteName(float value) =>
        float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Matches exact spelling; null for any other text makes the pattern in ReadValue fail, so
    /// "nan" is refused.
    /// </summary>
    private static float? NonFinite(string? name) => name switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
