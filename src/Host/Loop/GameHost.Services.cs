using Host.Platform;
using Host.Preferences;
using Host.Resources;

namespace Host;

/// <summary>
/// What the host tells the game about where it runs: the platform, the folders, the user's language, the
/// built-in text resources and the preference store. Set them before the loop runs; the player takes them
/// from its command line (<see cref="HostOptions"/>). The defaults suit a host without a package: the
/// folders of an installed game beside the executable, which are only read, and preferences kept in memory,
/// so a host nobody configured never writes into the user's data.
/// </summary>
public sealed partial class GameHost
{
    private HostFolders? folders;
    private PreferenceStore? preferences;
    private ITextResources? textResources;
    private FolderTextResources? folderText;

    public HostPlatform Platform { get; set; } = HostPlatform.Desktop;

    public HostFolders Folders
    {
        get => folders ??= HostFolders.BesideExecutable();
        set => folders = value;
    }

    /// <summary>The user's language, read from the operating system when the host was made.</summary>
    public DeviceLanguage DeviceLanguage { get; set; } = DeviceLanguages.Detect();

    public PreferenceStore Preferences
    {
        get => preferences ??= PreferenceStore.InMemory();
        set => preferences = value;
    }

    /// <summary>The text resources given, or else those in the text folder of <see cref="Folders"/>.</summary>
    public ITextResources TextResources
    {
        // The folder reader is kept while the folders stay the same, rather than made anew on every read.
        get => textResources ?? (folderText is { } known && known.Folder == Folders.TextFolder
            ? known
            : folderText = new FolderTextResources(Folders.TextFolder));
        set => textResources = value;
    }

    /// <summary>Makes the culture of number and date texts the same on every thread, whatever the machine's own is.</summary>
    public void FixCulture(string cultureName) => Text.ProcessCulture.Fix(cultureName);
}
