using Host.Platform;
using Host.Preferences;
using Host.Resources;

namespace Host;

/// <summary>
/// What the host tells the game about where it runs: the platform, the folders, the user's language, the
/// built-in text resources and the preference store, all as the <see cref="HostSettings"/> it was made with
/// said (the player takes them from its command line, <see cref="HostOptions"/>).
/// </summary>
public sealed partial class GameHost
{
    public HostPlatform Platform { get; }

    public HostFolders Folders { get; }

    /// <summary>The user's language, as given, or read from the operating system when the host was made.</summary>
    public DeviceLanguage DeviceLanguage { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>The text resources given, or else those in the text folder of <see cref="Folders"/>.</summary>
    public ITextResources TextResources { get; }

    /// <summary>Makes the culture of number and date texts the same on every thread, whatever the machine's own is.</summary>
    public void FixCulture(string cultureName) => Text.ProcessCulture.Fix(cultureName);
}
