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
    /// The host's settings these options make: the platform, folders and language, and a preference store
    /// kept in the save folder; when the save folder cannot be written (<paramref name="saveFolderWritable"/>
    /// false), the store reads what is there and keeps changes for this run only. The clocks and the display
    /// are the player's to add.
    /// </summary>
    public HostSettings Settings(bool saveFolderWritable = true)
    {
        var folders = Folders();
        return new HostSettings
        {
            Platform = Platform,
            Folders = folders,
            Language = Language,
            Preferences = PreferenceStore.InFolder(folders.SaveFolder, keepChangesInMemory: !saveFolderWritable),
        };
    }
}
