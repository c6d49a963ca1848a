using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace DirerAdaVEZ;

public sealed partial class VersionConfigEx
{
    /// <summary>
    /// Names the resource and the member that could not be read, and what the member expects. The reader's
    /// own message is left out: it may quote the text around the fault, and the signing fields are secrets.
    /// </summary>
    private static string DescribeFailure(JsonException failure)
    {
        var where = $"line {failure.LineNumber + 1}, byte {failure.BytePositionInLine + 1}";
        // The reader's own failure (a broken or cut-off text) comes wrapped; the member it stopped in is not at fault.
        if (failure.InnerException is JsonException)
            return $"text resource \"{ResourceName}\" is not well-formed JSON ({where}); the configuration stays unread";
        var member = MemberOf(failure.Path);
        if (member == null)
            return $"text resource \"{ResourceName}\" is not a JSON object of the build configuration ({where}); the configuration stays unread";
        return $"text resource \"{ResourceName}\": member {member} does not hold {Expected(member)} ({where}); the configuration stays unread";
    }

    // "$.m_Branch" -> "m_Branch"; "$['odd name']" and "$.m_LogoPosition.x" -> their first member.
    private static string? MemberOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return null;
        var rest = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        var end = rest.IndexOfAny(['.', '[']);
        var name = end > 0 ? rest[..end] : rest;
        return name.Length == 0 ? null : name;
    }

    private static string Expected(string member)
    {
        var type = typeof(VersionConfigEx).GetField(member, BindingFlags.Public | BindingFlags.Instance)?.FieldType
            ?? typeof(VersionConfigEx).GetProperty(member, BindingFlags.Public | BindingFlags.Instance)?.PropertyType;
        return type switch
        {
            null => "a readable value",
            _ when type == typeof(string) => "a JSON string",
            _ when type == typeof(int) => "a whole number",
            _ when type == typeof(bool) => "true or false",
            _ when type.IsEnum => $"a whole number (a {type.Name} member)",
            _ when type == typeof(Vector2) => "an object with number members x and y",
            _ when type == typeof(string[]) => "a list of JSON strings",
            _ => $"a value of type {type.Name}",
        };
    }
}
