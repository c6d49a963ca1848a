using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Host.Text;

/// <summary>
/// The JSON reading the game uses: records filled from a JSON object by exact, case-sensitive member name,
/// public fields included, unknown members ignored; and a generic JSON value with keyed access.
/// </summary>
public static class HostJson
{
    /// <summary>Options for records whose fields are named after their JSON keys.</summary>
    public static JsonSerializerOptions RecordOptions { get; } = CreateRecordOptions();

    /// <summary>
    /// A new <typeparamref name="T"/>, built with its own defaults, with every member of the JSON object in
    /// <paramref name="text"/> that names a public field or writable property applied to it in text order.
    /// A text that is not a JSON object, or a member whose value does not fit, fails with a
    /// <see cref="JsonException"/> whose <see cref="JsonException.Path"/> names the member.
    /// </summary>
    public static T Fill<T>(string text) where T : class, new() =>
        Fill(text, (JsonTypeInfo<T>)RecordOptions.GetTypeInfo(typeof(T)));

    /// <summary>
    /// As <see cref="Fill{T}(string)"/>, through a reading contract generated at build time, which spares the
    /// first read of a type its reflection. The contract's context must use the options of
    /// <see cref="RecordOptions"/> (fields included, exact names) for the record to read the same.
    /// </summary>
    public static T Fill<T>(string text, JsonTypeInfo<T> contract) where T : class
    {
        // Any other root (an array, a number, a string) fails inside the serializer, with "$" as its path.
        return JsonSerializer.Deserialize(text, contract) ?? throw new JsonException("the text is null, not a JSON object", "$", 0, 0);
    }

    /// <summary>The JSON value in <paramref name="text"/>; members and elements are reached by key and index.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text);

    /// <summary>The JSON object in <paramref name="text"/>, or a <see cref="JsonException"/> when it holds anything else.</summary>
    public static JsonObject ParseObject(string text) =>
        Parse(text) as JsonObject ?? throw new JsonException("the text is not a JSON object", "$", 0, 0);

    private static JsonSerializerOptions CreateRecordOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
