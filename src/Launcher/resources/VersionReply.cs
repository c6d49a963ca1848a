using System.Text.Json;
using System.Text.Json.Nodes;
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
    private const string ResourceUrl = nameof(ResourcesModel.VersionInfo.resource_url);

    // The members the record has; the mapper would skip every other one.
    private static readonly HashSet<string> Fields = [.. typeof(ResourcesModel.VersionInfo).GetFields().Select(f => f.Name)];

    public static ResourcesModel.VersionInfo? Map(string reply, int branch, bool needsResourceServer, out string problem)
    {
        ResourcesModel.VersionInfo? mapped;
        try
        {
            // The reply is walked where it lies and only the record's own members are handed to the mapper:
            // a reply of many megabytes is then never held a second time, as bytes or as a replaced copy.
            var members = ReplyScanner.Members(reply, Fields, ResourceUrl, out var repeated);
            if (repeated != null)
            {
                // The map's lookups would fail on it later, outside any handling; which URL was meant is unknowable.
                problem = $"resource_url names \"{Quote(repeated)}\" more than once";
                return null;
            }
            var record = "{" + string.Join(",", members.Select(m => "\"" + JsonEncodedText.Encode(m.Name) + "\":" + m.Json)) + "}";
            mapped = JsonSerializer.Deserialize(record, LauncherJson.Default.VersionInfo);
        }
        catch (Exception failure) when (failure is FormatException or JsonException)
        {
            problem = $"not a version reply ({failure.Message}): {Quote(reply)}";
            return null;
        }
        if (mapped == null)
        {
            problem = "no record";
            return null;
        }
        var branchKey = branch.ToString(LaunchText.EnUs);
        // The skipped-download build never asks the resource server, so it needs no URL.
        if (needsResourceServer && ResourceServerProblem(mapped.resource_url, branchKey) is { } wrong)
        {
            problem = wrong;
            return null;
        }
        problem = "";
        return mapped;
    }

    private static string? ResourceServerProblem(JsonNode? urls, string branchKey)
    {
        if (urls != null && urls is not JsonObject)
            return $"resource_url is {Quote(urls.ToJsonString())}, not an object of resource server URLs by branch";
        if (urls is not JsonObject map || !map.TryGetPropertyValue(branchKey, out var url) || url == null)
            return $"no resource server for branch {branchKey}";
        if (url.GetValueKind() != JsonValueKind.String)
            return $"resource_url.\"{branchKey}\" is {Quote(url.ToJsonString())}, not a text";
        var address = url.GetValue<string>();
        if (address.Length == 0) return $"no resource server for branch {branchKey}";
        if (!SharedHttp.IsWebAddress(address))
            return $"resource_url.\"{branchKey}\" is {Quote(url.ToJsonString())}, not an http or https address";
        return null;
    }

    private static string Quote(string text) => text.Length <= QuotedCharacters ? text : text[..QuotedCharacters] + "…";
}
