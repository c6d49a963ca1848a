using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Settings a build (or the player's command line) gives the launcher. The launch scene is built with them
/// and the resource model takes them when the launch begins; being a record, they cannot change after: a
/// version server that changed in the middle of the version check would send the retries somewhere else.
/// </summary>
public sealed record LauncherSettings
{
    /// <summary>The version server's path on its host; the query text is appended after the "?".</summary>
    public const string VersionPath = ServerLayout.VersionPath + "?";

    /// <summary>Port of the version server.</summary>
    public const int VersionPort = ServerLayout.DevServerPort;

    /// <summary>Host of the version server, a setting of the build.</summary>
    public string VersionHost { get; init; } = "127.0.0.1";

    /// <summary>A whole version URL that replaces the one built from <see cref="VersionHost"/> (ends with "?").</summary>
    public string? VersionUrlOverride { get; init; }

    /// <summary>When set, the local manifest is read on desktop platforms too.</summary>
    public bool ReadLocalManifestOnDesktop { get; init; }

    /// <summary>A problem the player found before the launch that the player should read; the launch window shows it.</summary>
    public string? Notice { get; init; }

    /// <summary>The file the player writes its log to, when it writes one: a file no download may ever take the place of.</summary>
    public string? LogFile { get; init; }

    /// <summary>Where the retries' back-off takes its random share from (a number from 0 to 1 each call); the shared generator when null.</summary>
    public Func<double>? Jitter { get; init; }

    /// <summary>The version server base URLs, tried in turn.</summary>
    public string[] VersionUrls() =>
        [VersionUrlOverride ?? $"http://{VersionHost}:{VersionPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}{VersionPath}"];
}
