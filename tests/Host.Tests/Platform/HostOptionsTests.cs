/*
 * Checks that the settings built from one options object carry its platform, folders and language
 * into a host. Two hosts run in turn over the same save folder, so the second one reads what the
 * first one stored.
 */
using Host.Platform;

namespace Host.Tests.Platform;

public class HostOptionsTests
{
    [Fact]
    public void Their_settings_give_the_host_its_platform_folders_language_and_a_durable_preference_store()
    {
        using var package = new TemporaryFolder();
        using var save = new TemporaryFolder();
        package.Write("text/Game.txt", "rocket");
        var options = new HostOptions { Platform = PlatformProfile.Android, PackageFolder = package.Path, SaveFolder = save.Path, Language = DeviceLanguage.ChineseSimplified };

        using (var host = new GameHost(options.Settings()))
        {
            Assert.True(host.Platform.IsMobile);
            Assert.Equal(Path.Combine(package.Path, "shipped"), host.Folders.ShippedFolder);
            Assert.Equal(DeviceLanguage.ChineseSimplified, host.DeviceLanguage);
            Assert.Equal("rocket", host.TextResources.Load("Game"));
            host.Preferences.SetString("name", "kept");
        }

        // The first host is disposed by now, so the value has to come back from the save folder.
        using var nextRun = new GameHost(options.Settings());
        Assert.Equal("kept", nextRun.Preferences.GetString("name"));
        Assert.True(File.Exists(Path.Combine(save.Path, "preferences.json")));
    }
}
