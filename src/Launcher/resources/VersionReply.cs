using System.Text;
using System.Text.Json;
using Host.Web;

namespace Launcher;

/// <summary>
/// Maps a version reply onto <see cref="ResourcesModel.VersionInfo"/>, with every "{}" read as "null", or
/// says why it is unusable: not a JSON object, a member of the wrong type, a branch named twice, or (when
/// the build downloads) no http or https resource server for the branch in use.
/// </summary>
internal static class VersionReply
{
    private const int QuotedCharacters = 200;

    private static readonly JsonSerializerOptions ReplyOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    public static ResourcesModel.VersionInfo? Map(string reply, int branch, bool needsResourceServer, out string problem)
    {
        // One UTF-8 copy of the reply, made with the replacement in place: the reader needs bytes anyway,
        // and a second full text of a large reply would double what it costs.
        var utf8 = Utf8WithEmptyObjectsAsNull(reply);
        var branchKey = branch.ToString(LaunchText.EnUs);
        try
        {
            if (Scan(utf8, reply, branchKey, out var resourceUrl) is { } wrong)
            {
                problem = wrong;
                return null;
            }
            if (resourceUrl is { } found && needsResourceServer)
            {
                if (found.ValueKind != JsonValueKind.String)
                {
                    problem = $"resource_url.\"{branchKey}\" is {Quote(found.GetRawText())}, not a text";
                    return null;
                }
                if (!SharedHttp.IsWebAddress(found.GetString()!))
                {
                    problem = $"resource_url.\"{branchKey}\" is {Quote(found.GetRawText())}, not an http or https address";
                    return null;
                }
            }
            var mapped = JsonSerializer.Deserialize<ResourcesModel.VersionInfo>(utf8, ReplyOptions);
            if (mapped == null)
            {
                problem = "no record";
                return null;
            }
            if (needsResourceServer && mapped.GetResourcesURL(branch).Length == 0)
            {
                problem = $"no resource server for branch {branchKey}";
                return null;
            }
            problem = "";
            return mapped;
        }
        catch (JsonException failure)
        {
            problem = $"not a version reply ({failure.Message}): {Quote(reply)}";
            return null;
        }
    }

    /// <summary>
    /// Walks the reply once without building it: the root must be an object, and <c>resource_url</c> an
    /// object (or null) that names no branch twice, since the mapped record would fail on it later. Gives
    /// the value under the branch's key, when there is one.
    /// </summary>
    private static string? Scan(byte[] utf8, string reply, string branchKey, out JsonElement? resourceUrl)
    {
        resourceUrl = null;
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return $"not a JSON object: {Quote(reply)}";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isResourceUrl = reader.ValueTextEquals(nameof(ResourcesModel.VersionInfo.resource_url));
            reader.Read();
            if (!isResourceUrl || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
                return $"resource_url is {Kind(reader.TokenType)}, not an object of resource server URLs by branch";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!seen.Add(name)) return $"resource_url names \"{name}\" more than once";
                reader.Read();
                if (name == branchKey) resourceUrl = JsonElement.ParseValue(ref reader);
                else reader.Skip();
            }
        }
        return null;
    }

    private static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.StartArray => "an array",
        _ => token.ToString(),
    };

    private static byte[] Utf8WithEmptyObjectsAsNull(string text)
    {
        var occurrences = 0;
        for (var at = text.IndexOf("{}", StringComparison.Ordinal); at >= 0; at = text.IndexOf("{}", at + 2, StringComparison.Ordinal)) occurrences++;
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 2 * occurrences];
        var written = 0;
        var rest = text.AsSpan();
        while (true)
        {
            var at = rest.IndexOf("{}", StringComparison.Ordinal);
            if (at < 0)
            {
                Encoding.UTF8.GetBytes(rest, bytes.AsSpan(written));
                return bytes;
            }
            written += Encoding.UTF8.GetBytes(rest[..at], bytes.AsSpan(written));
            "null"u8.CopyTo(bytes.AsSpan(written));
            written += 4;
            rest = rest[(at + 2)..];
        }
    }

    private static string Quote(string text) => text.Length <= QuotedCharacters ? text : text[..QuotedCharacters] + "…";
}
