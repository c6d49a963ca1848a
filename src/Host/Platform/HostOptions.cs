using Host.Preferences;

namespace Host.Platform;

/// <summary>
/// What a player tells the host about where it runs: the platform, the package and save folders and the
/// user's language. The player reads them from its command line; the defaults are the host's own.
/// </summary>
public sealed record HostOptions
{
    public HostPlatform Platform { get; init; } = HostPlatform.Desktop;

    /// <summary>The package folder; null means the folder of the executable.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>The folder for writable data; null means the desktop's per-user data folder.</summary>
    public string? SaveFolder { get; init; }

    /// <summary>The user's language; null means the one the operating system reports.</summary>
    public DeviceLanguage? Language { get; init; }

    /// <summary>The folders these options name (nothing is created).</summary>
    public HostFolders Folders() => HostFolders.ForPackage(PackageFolder ?? AppContext.BaseDirectory, SaveFolder);

    /// <summary>
    /// Gives the host the platform, folders and language, and a preference store kept in the save folder.
    /// Call it before the loop runs.
    /// </summary>
    public void ApplyTo(GameHost host)
    {
        var folders = Folders();
        host.Platform = Platform;
        host.Folders = folders;
        if (Language is { } language) host.DeviceLanguage = language;
        host.Preferences = PreferenceStore.InFolder(folders.SaveFolder);
    }
}
