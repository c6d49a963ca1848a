namespace Launcher;

/// <summary>
/// Settings a build (or the player's command line) gives the launcher before the launch scene starts.
/// They are read once, when the resource model's class is first used.
/// </summary>
public static class LauncherSettings
{
    /// <summary>The version server's path on its host; the query text is appended after the "?".</summary>
    public const string VersionPath = Contract.ServerLayout.VersionPath + "?";

    /// <summary>Port of the version server.</summary>
    public const int VersionPort = 11000;

    /// <summary>Host of the version server, a setting of the build.</summary>
    public static string VersionHost { get; set; } = "127.0.0.1";

    /// <summary>A whole version URL that replaces the one built from <see cref="VersionHost"/> (ends with "?").</summary>
    public static string? VersionUrlOverride { get; set; }

    /// <summary>When set, the local manifest is read on desktop platforms too.</summary>
    public static bool ReadLocalManifestOnDesktop { get; set; }

    internal static string[] VersionUrls() =>
        [VersionUrlOverride ?? $"http://{VersionHost}:{VersionPort}{VersionPath}"];
}
