using System.Text.Json;
using Host.Logging;

namespace Host.Platform;

/// <summary>
/// The company and product names of a build, as the package's "player.json" gives them. They name the
/// per-user folder that keeps the game's writable data, so they are cleaned into safe folder names.
/// </summary>
public sealed record BuildNames(string Company, string Product)
{
    public const string FileName = "player.json";
    public const string CompanyKey = "company";
    public const string ProductKey = "product";

    public static BuildNames Fallback { get; } = new("LocalBuild", "Game");

    /// <summary>
    /// The names from "player.json" in <paramref name="packageFolder"/>. A missing file gives the fallback
    /// quietly; a damaged one is reported and gives the fallback for the names it cannot supply.
    /// </summary>
    public static BuildNames Read(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path)) return Fallback;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the text is not a JSON object");
            return new BuildNames(
                Member(document.RootElement, CompanyKey, path) ?? Fallback.Company,
                Member(document.RootElement, ProductKey, path) ?? Fallback.Product);
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"{path} could not be read ({failure.Message}); using the names {Fallback.Company}/{Fallback.Product}");
            return Fallback;
        }
    }

    private static string? Member(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            HostLog.Warning($"{path}: member \"{name}\" is not a string; using the fallback name");
            return null;
        }
        return SafeFolderName(value.GetString());
    }

    /// <summary>
    /// A name that stays one folder below the data root: separators, characters the file system refuses and
    /// names made only of dots (".", "..") would move the data elsewhere, so they are replaced.
    /// </summary>
    public static string? SafeFolderName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Trim().Select(c => invalid.Contains(c) || c is '/' or '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var cleaned = new string(chars);
        return cleaned.All(c => c == '.') ? cleaned.Replace('.', '_') : cleaned;
    }
}
