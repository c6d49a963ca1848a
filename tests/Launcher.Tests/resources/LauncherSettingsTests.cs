/*
 * Checks that settings given to LaunchRun.Begin reach the model when its Init runs, and that
 * without them the model uses the build's default version address. Begin has to come before Init.
 */
using Host.Platform;

namespace Launcher.Tests.resources;

public sealed class LauncherSettingsTests
{
    [Fact]
    public void The_model_takes_the_settings_the_launch_begins_with()
    {
        using var rig = new ModelRig(PlatformProfile.Desktop);

        LaunchRun.Begin(rig.Host, new LauncherSettings { VersionUrlOverride = "http://v.test/center/appversion_new.php/?", ReadLocalManifestOnDesktop = true, Notice = "no data folder" }, new LaunchResult());
        rig.Model.Init();

        Assert.Equal(["http://v.test/center/appversion_new.php/?"], ResourcesModel.VERSION_URL);
        // ReadLocalManifestOnDesktop surfaces under this name; the rig uses the Desktop profile
        // for it.
        Assert.True(rig.Model.isPCTestDownLoad);
        Assert.Equal("no data folder", rig.Model.Settings.Notice);
    }

    [Fact]
    public void Without_settings_the_model_asks_the_builds_version_host()
    {
        using var rig = new ModelRig();

        rig.Model.Init();

        Assert.Equal(["http://127.0.0.1:11000/center/appversion_new.php/?"], ResourcesModel.VERSION_URL);
        Assert.False(rig.Model.isPCTestDownLoad);
    }
}
