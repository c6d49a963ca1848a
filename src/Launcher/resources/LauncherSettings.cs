using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Settings a build (or the player's command line) gives the launcher. They are applied once, before the
/// launch; the resource model reads them when it is made, and from then on they are fixed: a version server
/// that changed in the middle of the version check would send the retries somewhere else.
/// </summary>
public sealed record LauncherSettings
{
    /// <summary>The version server's path on its host; the query text is appended after the "?".</summary>
    public const string VersionPath = ServerLayout.VersionPath + "?";

    /// <summary>Port of the version server.</summary>
    public const int VersionPort = 11000;

    private static LauncherSettings applied = new();
    private static bool read;

    /// <summary>Host of the version server, a setting of the build.</summary>
    public string VersionHost { get; init; } = "127.0.0.1";

    /// <summary>A whole version URL that replaces the one built from <see cref="VersionHost"/> (ends with "?").</summary>
    public string? VersionUrlOverride { get; init; }

    /// <summary>When set, the local manifest is read on desktop platforms too.</summary>
    public bool ReadLocalManifestOnDesktop { get; init; }

    /// <summary>The version server base URLs, tried in turn.</summary>
    public string[] VersionUrls() =>
        [VersionUrlOverride ?? $"http://{VersionHost}:{VersionPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}{VersionPath}"];

    /// <summary>The settings applied, or the build's defaults when none were.</summary>
    public static LauncherSettings Applied => applied;

    /// <summary>Gives the launch its settings.</summary>
    /// <exception cref="InvalidOperationException">The resource model has read the settings already.</exception>
    public static void Apply(LauncherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (read)
            throw new InvalidOperationException("the launcher's settings were read when the resource model was made; apply them before the launch starts");
        applied = settings;
    }

    /// <summary>The settings in force, fixed from this call on.</summary>
    internal static LauncherSettings Read()
    {
        read = true;
        return applied;
    }

    internal static void Forget()
    {
        applied = new();
        read = false;
    }
}
