/*
 * Pins down how a host platform comes about and what it then reports. It is converted from a
 * profile value, parsed from a name, or taken as the desktop default when the settings name none.
 */
using Host.Platform;

namespace Host.Tests.Platform;

public class HostPlatformTests
{
    [Theory]
    [InlineData(PlatformProfile.Desktop, false, false, false, false)]
    [InlineData(PlatformProfile.Windows, false, true, false, false)]
    [InlineData(PlatformProfile.Editor, true, false, false, false)]
    [InlineData(PlatformProfile.Android, false, false, false, true)]
    [InlineData(PlatformProfile.Ios, false, false, true, true)]
    public void Each_profile_reports_its_own_facts(PlatformProfile profile, bool editor, bool windowsPlayer, bool iosPlayer, bool mobile)
    {
        HostPlatform platform = profile;

        // One tuple comparison shows all four facts together when a row fails. Android must give
        // (false, false, false, true): mobile, yet not the iOS player.
        Assert.Equal((editor, windowsPlayer, iosPlayer, mobile), (platform.IsEditor, platform.IsWindowsPlayer, platform.IsIosPlayer, platform.IsMobile));
    }

    [Theory]
    [InlineData("desktop", PlatformProfile.Desktop)]
    [InlineData("windows", PlatformProfile.Windows)]
    [InlineData("Editor", PlatformProfile.Editor)]
    [InlineData(" ANDROID ", PlatformProfile.Android)]
    [InlineData("ios", PlatformProfile.Ios)]
    public void Profile_names_read_in_any_letter_case(string name, PlatformProfile expected)
    {
        Assert.True(HostPlatform.TryParse(name, out var platform));
        Assert.Equal(expected, platform.Profile);
        // The name comes back trimmed and in lower case: " ANDROID " gives "android".
        Assert.Equal(name.Trim().ToLowerInvariant(), platform.Name);
    }

    /// <summary>
    /// A number is refused although Enum.TryParse would accept "3", and null gives false instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("linux")]
    [InlineData("3")]
    [InlineData(null)]
    public void Other_names_are_no_profile(string? name) => Assert.False(HostPlatform.TryParse(name, out _));

    [Fact]
    public void A_new_host_reports_the_desktop_player()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(0.1) });

        Assert.Equal(PlatformProfile.Desktop, host.Platform.Profile);
    }
}
