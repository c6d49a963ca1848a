using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Launcher.Contract;

/// <summary>
/// The package's "player.json": the build's company and product, which name the folder of its writable data
/// (read by the host), the version server the player asks, and whether the files it ships count as installed.
/// </summary>
public static class PlayerJson
{
    public const string FileName = "player.json";

    /// <summary>The members the host reads to name the folder of the build's writable data.</summary>
    public const string CompanyKey = "company";

    public const string ProductKey = "product";

    /// <summary>The version server's URL, ending in "?" so the query follows directly.</summary>
    public const string VersionUrlKey = "version_url";

    /// <summary>
    /// True when the files the package ships count as installed on every platform, so that a desktop player does
    /// not download on its first start what lies beside it. Without it only mobile players read the shipped manifest.
    /// </summary>
    public const string ShippedFilesInstalledKey = "shipped_files_installed";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(string company, string product, string? versionUrl, bool shippedFilesInstalled = false)
    {
        var player = new JsonObject { [CompanyKey] = company, [ProductKey] = product };
        if (versionUrl != null) player[VersionUrlKey] = versionUrl;
        if (shippedFilesInstalled) player[ShippedFilesInstalledKey] = true;
        return player.ToJsonString(Indented);
    }

    /// <summary>
    /// What a "player.json" text tells the player: the version URL (null when there is no such member, or it is
    /// not a string) and whether the shipped files count as installed (only a member that is JSON true says so).
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static PlayerJsonMembers Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return new PlayerJsonMembers(null, false);
        var versionUrl = root.TryGetProperty(VersionUrlKey, out var url) && url.ValueKind == JsonValueKind.String ? url.GetString() : null;
        var installed = root.TryGetProperty(ShippedFilesInstalledKey, out var shipped) && shipped.ValueKind == JsonValueKind.True;
        return new PlayerJsonMembers(versionUrl, installed);
    }

    /// <summary>The version URL a "player.json" text names, or null when it names none (see <see cref="Parse"/>).</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static string? VersionUrlIn(string text) => Parse(text).VersionUrl;
}
