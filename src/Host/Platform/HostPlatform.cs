namespace Host.Platform;

/// <summary>The facts the game asks about the platform, derived from the chosen profile.</summary>
public readonly record struct HostPlatform(PlatformProfile Profile)
{
    public static HostPlatform Desktop => new(PlatformProfile.Desktop);

    /// <summary>Running inside the authoring tool rather than as a built player.</summary>
    public bool IsEditor => Profile == PlatformProfile.Editor;

    /// <summary>The built desktop player for Windows (never true inside the editor).</summary>
    public bool IsWindowsPlayer => Profile == PlatformProfile.Windows;

    public bool IsIosPlayer => Profile == PlatformProfile.Ios;

    /// <summary>A phone build: Android or iOS.</summary>
    public bool IsMobile => Profile is PlatformProfile.Android or PlatformProfile.Ios;

    /// <summary>The name the command line uses for the profile, in lower case.</summary>
    public string Name => Profile.ToString().ToLowerInvariant();

    public static implicit operator HostPlatform(PlatformProfile profile) => new(profile);

    public static IReadOnlyList<string> Names { get; } =
        [.. Enum.GetValues<PlatformProfile>().Select(p => new HostPlatform(p).Name)];

    /// <summary>Reads a profile name as the command line gives it (any letter case); false for anything else.</summary>
    public static bool TryParse(string? name, out HostPlatform platform)
    {
        foreach (var profile in Enum.GetValues<PlatformProfile>())
        {
            if (string.Equals(profile.ToString(), name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                platform = profile;
                return true;
            }
        }
        platform = Desktop;
        return false;
    }

    public override string ToString() => Name;
}
