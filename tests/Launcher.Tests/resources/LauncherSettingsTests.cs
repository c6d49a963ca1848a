using Host.Platform;

namespace Launcher.Tests.resources;

public sealed class LauncherSettingsTests
{
    [Fact]
    public void The_model_takes_the_settings_applied_before_it_was_made()
    {
        using var rig = new ModelRig(PlatformProfile.Desktop);
        LauncherSettings.Apply(new LauncherSettings { VersionUrlOverride = "http://v.test/center/appversion_new.php/?", ReadLocalManifestOnDesktop = true });

        var model = rig.Model;

        Assert.Equal(["http://v.test/center/appversion_new.php/?"], ResourcesModel.VERSION_URL);
        Assert.True(model.isPCTestDownLoad);
    }

    [Fact]
    public void Without_settings_the_model_asks_the_builds_version_host()
    {
        using var rig = new ModelRig();

        _ = rig.Model;

        Assert.Equal(["http://127.0.0.1:11000/center/appversion_new.php/?"], ResourcesModel.VERSION_URL);
        Assert.False(rig.Model.isPCTestDownLoad);
    }

    [Fact]
    public void Settings_applied_after_the_model_read_them_are_refused_and_change_nothing()
    {
        using var rig = new ModelRig();
        LauncherSettings.Apply(new LauncherSettings { VersionUrlOverride = "http://first.test/?" });
        _ = rig.Model;

        var refused = Assert.Throws<InvalidOperationException>(() => LauncherSettings.Apply(new LauncherSettings { VersionUrlOverride = "http://second.test/?" }));

        Assert.Contains("before the launch starts", refused.Message);
        Assert.Equal("http://first.test/?", LauncherSettings.Applied.VersionUrlOverride);
        Assert.Equal(["http://first.test/?"], ResourcesModel.VERSION_URL);
    }

    [Fact]
    public void The_reset_lets_the_next_launch_apply_its_own_settings()
    {
        using (var first = new ModelRig())
        {
            LauncherSettings.Apply(new LauncherSettings { VersionUrlOverride = "http://first.test/?" });
            _ = first.Model;
        }

        using var second = new ModelRig();
        Assert.Null(LauncherSettings.Applied.VersionUrlOverride);
        LauncherSettings.Apply(new LauncherSettings { VersionUrlOverride = "http://second.test/?" });
        _ = second.Model;

        Assert.Equal(["http://second.test/?"], ResourcesModel.VERSION_URL);
    }
}
