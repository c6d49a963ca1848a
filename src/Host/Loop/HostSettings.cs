using Host.Drawing;
using Host.Platform;
using Host.Preferences;
using Host.Resources;
using Host.Timing;

namespace Host;

/// <summary>
/// Everything a host is made with: where it runs, its folders, the user's language, its preferences and
/// text resources, its clocks and its display. It is given once, to the constructor, and the host keeps it
/// from then on. Whatever is left out takes the defaults of a host without a package: the folders of an
/// installed game beside the executable, which are only read, and preferences kept in memory, so a host
/// nobody configured never writes into the user's data.
/// </summary>
public sealed record HostSettings
{
    public HostPlatform Platform { get; init; } = HostPlatform.Desktop;

    /// <summary>The folders; null means those of a package beside the executable.</summary>
    public HostFolders? Folders { get; init; }

    /// <summary>The user's language; null means the one the operating system reports.</summary>
    public DeviceLanguage? Language { get; init; }

    /// <summary>The preference store; null means one kept in memory for this run only.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>The built-in text resources; null means those in the text folder of <see cref="Folders"/>.</summary>
    public ITextResources? TextResources { get; init; }

    /// <summary>How far time moves between frames; null means real time.</summary>
    public IFrameClock? FrameClock { get; init; }

    /// <summary>The device's date and time, which alarms follow; null means the system's.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Where frames are shown; the host owns it and disposes it. Null means headless.</summary>
    public IDisplay? Display { get; init; }

    /// <summary>Frames wanted per second when nothing else paces the loop.</summary>
    public int TargetFramesPerSecond { get; init; } = 60;
}
