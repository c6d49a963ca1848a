using System.Text.Json;

namespace Launcher;

/// <summary>
/// A text of the initial function table that a game offering several languages gives once per language:
/// a JSON object from language id to text, such as {"en": "Updating", "zh": "正在更新"}. Any other text
/// is the same in every language and stands as it is.
/// </summary>
public static class LanguageText
{
    /// <summary>The text for language <paramref name="id"/>, else for <paramref name="defaultId"/>, else the first one given.</summary>
    public static string Pick(string? field, string id, string? defaultId)
    {
        if (string.IsNullOrEmpty(field)) return "";
        if (!field.TrimStart().StartsWith('{')) return field;
        OrderedDictionary<string, string?>? texts;
        try
        {
            texts = LanguageOffer.Members(field);
        }
        catch (JsonException)
        {
            return field;
        }
        if (texts == null || texts.Values.Any(t => t == null)) return field;
        foreach (var key in new[] { id, defaultId })
            if (key != null && texts.TryGetValue(key, out var text)) return text!;
        return texts.Count == 0 ? "" : texts.GetAt(0).Value!;
    }
}
