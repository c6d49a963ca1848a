using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Host.Logging;
using Host.Platform;

namespace Launcher.Contract;

/// <summary>
/// The package's "player.json": the build's company and product, which name the folder of its writable data
/// (read by the host, <see cref="BuildNames"/>), and the version server the player asks.
/// </summary>
public static class PlayerJson
{
    public const string FileName = BuildNames.FileName;

    /// <summary>The version server's URL, ending in "?" so the query follows directly.</summary>
    public const string VersionUrlKey = "version_url";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(string company, string product, string? versionUrl)
    {
        var player = new JsonObject { [BuildNames.CompanyKey] = company, [BuildNames.ProductKey] = product };
        if (versionUrl != null) player[VersionUrlKey] = versionUrl;
        return player.ToJsonString(Indented);
    }

    /// <summary>
    /// The version URL the package names, or null when it names none: no file, no such member, or a member
    /// that is not a string. A damaged file is reported and names none.
    /// </summary>
    public static string? ReadVersionUrl(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty(VersionUrlKey, out var value)
                   && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"{path} could not be read ({failure.Message}); it names no version server");
            return null;
        }
    }
}
