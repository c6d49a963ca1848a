/*
 * Answers a client's version check with JSON that names the resource server for each branch.
 * AnswerAsync calls Load for the settings, copies their "reply" members, and has WithOrigin
 * rebuild the URL map around the address the client called. Handles is a separate test of whether
 * a path belongs here, and the class keeps no state between requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Contract;

namespace DevServer;

/// <summary>
/// The version server: tells a client which resource server serves its branch. The reply is the
/// settings' "reply" members plus their whole "resource_url" map, with "{origin}" replaced by this
/// server's own scheme://host:port.
/// </summary>
internal sealed class VersionEndpoint(string? settingsFile, Action<string>? log)
{
    public const string Path = ServerLayout.VersionPath;

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single-brace {origin} stays as
    /// text for WithOrigin to replace.
    /// </summary>
    private static readonly string DefaultSettings = $$"""
        {
          "resource_url": { "0": "{origin}/{{ServerLayout.BranchTree(0)}}" },
          "reply": { "notice_flag": null, "ResourceAward": "", "downAsset": 1, "downUrl": "", "VersionCount": 0 }
        }
        """;

    /// <summary>
    /// Matches the path with or without its trailing slash, case-sensitively; longer paths do not
    /// match.
    /// </summary>
    public static bool Handles(PathString path) =>
        path.Equals(Path, StringComparison.Ordinal) || path.Equals(Path.TrimEnd('/'), StringComparison.Ordinal);

    public async Task AnswerAsync(HttpContext context)
    {
        var query = context.Request.Query;
        log?.Invoke($"version check: channel={query["channel"]} versioncode={query["versioncode"]} branch={(query.ContainsKey("branch") ? query["branch"].ToString() : "0")} game={query["game"]}");

        JsonObject settings;
        try
        {
            // Settings are loaded for each request, so an edited file takes effect without a
            // restart.
            settings = Load();
        }
        catch (Exception failure) when (failure is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsync($"settings file {settingsFile} cannot be read: {failure.Message}");
            return;
        }

        var origin = $"{context.Request.Scheme}://{context.Request.Host}";
        var reply = settings["reply"] is JsonObject members ? (JsonObject)members.DeepClone() : [];
        // Set after the copy, so it replaces a "resource_url" inside "reply".
        reply["resource_url"] = WithOrigin(settings["resource_url"], origin);
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.ToJsonString());
    }

    private JsonObject Load()
    {
        var text = settingsFile == null ? DefaultSettings : File.ReadAllText(settingsFile);
        return JsonNode.Parse(text) as JsonObject
            ?? throw new InvalidOperationException("the settings are not a JSON object");
    }

    /// <summary>
    /// Builds new nodes because a JsonNode can have only one parent; values other than objects and
    /// strings are cloned unchanged.
    /// </summary>
    private static JsonNode? WithOrigin(JsonNode? urls, string origin) => urls switch
    {
        JsonObject map => new JsonObject(map.Select(pair => KeyValuePair.Create(pair.Key, WithOrigin(pair.Value, origin)))),
        JsonValue value when value.TryGetValue<string>(out var text) => JsonValue.Create(text.Replace("{origin}", origin)),
        _ => urls?.DeepClone(),
    };
}
