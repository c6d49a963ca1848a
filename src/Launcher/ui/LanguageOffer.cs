using System.Text.Json;

namespace Launcher;

/// <summary>
/// A JSON object of the initial function table keyed by language id: the languages on offer, or one text per
/// language. A designer who repeats a key has written it once too often, not broken the table: the key counts
/// once, in its first place, with its last value (a keyed JSON node would throw at the first look instead,
/// and the launch window would never open).
/// </summary>
public static class LanguageOffer
{
    /// <summary>
    /// The object's members in order, each value as its text when it is a JSON string and null otherwise;
    /// null when the text is JSON but not an object. A text that is not JSON is a <see cref="JsonException"/>.
    /// </summary>
    public static OrderedDictionary<string, string?>? Members(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
        var members = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
            members[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
        return members;
    }
}
