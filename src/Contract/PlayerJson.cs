using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Launcher.Contract;

/// <summary>
/// The package's "player.json": the build's company and product, which name the folder of its writable data
/// (read by the host), and the version server the player asks.
/// </summary>
public static class PlayerJson
{
    public const string FileName = "player.json";

    /// <summary>The members the host reads to name the folder of the build's writable data.</summary>
    public const string CompanyKey = "company";

    public const string ProductKey = "product";

    /// <summary>The version server's URL, ending in "?" so the query follows directly.</summary>
    public const string VersionUrlKey = "version_url";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(string company, string product, string? versionUrl)
    {
        var player = new JsonObject { [CompanyKey] = company, [ProductKey] = product };
        if (versionUrl != null) player[VersionUrlKey] = versionUrl;
        return player.ToJsonString(Indented);
    }

    /// <summary>
    /// The version URL a "player.json" text names, or null when it names none: no such member, or a member
    /// that is not a string.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static string? VersionUrlIn(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.ValueKind == JsonValueKind.Object
               && document.RootElement.TryGetProperty(VersionUrlKey, out var value)
               && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
    }
}
