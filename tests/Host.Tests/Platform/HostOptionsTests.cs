using Host.Platform;

namespace Host.Tests.Platform;

public class HostOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_forms_and_keeps_the_rest_in_order()
    {
        var options = HostOptions.Parse(["--window", "small", "--platform", "ios", "--package=/games/pkg", "--data", "/saves", "--language=zh-TW", "extra"]);

        Assert.Equal(PlatformProfile.Ios, options.Platform.Profile);
        Assert.Equal("/games/pkg", options.PackageFolder);
        Assert.Equal("/saves", options.SaveFolder);
        Assert.Equal(DeviceLanguage.ChineseTraditional, options.Language);
        Assert.Equal(["--window", "small", "extra"], options.Remaining);
    }

    [Fact]
    public void Without_options_the_host_defaults_stand()
    {
        var options = HostOptions.Parse([]);

        Assert.Equal(new HostOptions(), options with { Remaining = [] });
        Assert.Null(options.Language);
    }

    [Theory]
    [InlineData("--platform", "linux", "--platform")]
    [InlineData("--language", "Klingon", "--language")]
    [InlineData("--package", null, "--package needs a value")]
    [InlineData("--data=", null, "--data needs a value")]
    public void A_wrong_option_is_named_in_the_failure(string name, string? value, string expected)
    {
        string[] args = value == null ? [name] : [name, value];

        var failure = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));

        Assert.Contains(expected, failure.Message);
    }

    [Fact]
    public void A_following_option_is_not_taken_as_a_value()
    {
        var failure = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--package", "--data", "/saves"]));

        Assert.Equal("--package needs a value", failure.Message);
    }

    [Fact]
    public void Applying_gives_the_host_its_platform_folders_language_and_a_durable_preference_store()
    {
        using var package = new TemporaryFolder();
        using var save = new TemporaryFolder();
        package.Write("text/Game.txt", "rocket");
        var options = HostOptions.Parse(["--platform", "android", "--package", package.Path, "--data", save.Path, "--language", "ChineseSimplified"]);

        using (var host = new GameHost(new Timing.SimulatedFrameClock(0.1)))
        {
            options.ApplyTo(host);
            Assert.True(host.Platform.IsMobile);
            Assert.Equal(Path.Combine(package.Path, "shipped"), host.Folders.ShippedFolder);
            Assert.Equal(DeviceLanguage.ChineseSimplified, host.DeviceLanguage);
            Assert.Equal("rocket", host.TextResources.Load("Game"));
            host.Preferences.SetString("name", "kept");
        }

        using var nextRun = new GameHost(new Timing.SimulatedFrameClock(0.1));
        options.ApplyTo(nextRun);
        Assert.Equal("kept", nextRun.Preferences.GetString("name"));
        Assert.True(File.Exists(Path.Combine(save.Path, "preferences.json")));
    }
}
