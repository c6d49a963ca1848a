using System.Text.Json;
using System.Text.Json.Nodes;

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
        JsonObject? texts;
        try
        {
            texts = JsonNode.Parse(field) as JsonObject;
        }
        catch (JsonException)
        {
            return field;
        }
        if (texts == null || texts.Any(t => t.Value?.GetValueKind() != JsonValueKind.String)) return field;
        foreach (var key in new[] { id, defaultId })
            if (key != null && texts[key] is { } text) return text.GetValue<string>();
        return texts.FirstOrDefault().Value?.GetValue<string>() ?? "";
    }
}
