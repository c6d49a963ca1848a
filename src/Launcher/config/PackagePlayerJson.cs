using System.Text.Json;
using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>Reads the package's "player.json" from disk for the player; the format itself is <see cref="PlayerJson"/>.</summary>
public static class PackagePlayerJson
{
    /// <summary>
    /// What the package's "player.json" tells the player; nothing (no version URL, shipped files not counted as
    /// installed) when there is no file. A damaged file is reported and tells nothing.
    /// </summary>
    public static PlayerJsonMembers Read(string packageFolder)
    {
        var path = Path.Combine(packageFolder, PlayerJson.FileName);
        if (!File.Exists(path)) return new PlayerJsonMembers(null, false);
        try
        {
            return PlayerJson.Parse(File.ReadAllText(path));
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"{path} could not be read ({failure.Message}); it names no version server");
            return new PlayerJsonMembers(null, false);
        }
    }

    /// <summary>
    /// The version URL the package names, or null when it names none: no file, no such member, or a member
    /// that is not a string. A damaged file is reported and names none.
    /// </summary>
    public static string? ReadVersionUrl(string packageFolder) => Read(packageFolder).VersionUrl;
}
