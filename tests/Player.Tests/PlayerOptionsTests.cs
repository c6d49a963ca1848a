/*
 * Checks how PlayerRun turns command line arguments into PlayerOptions, and how mistakes and
 * --help end the player. ReadCommandLine returns null when the player may go on with the options
 * it hands out, and an exit code otherwise. RunCommandLine also takes a function that makes the
 * display, which these tests use to prove that no display is made when the arguments end the
 * player.
 */
using Host.Drawing;
using Host.Platform;
using Launcher.App;

namespace Player.Tests;

public sealed class PlayerOptionsTests
{
    /// <summary>
    /// Kept by hand: the help test looks for just these names, so a new option has to be added here
    /// to be covered.
    /// </summary>
    private static readonly string[] EveryOption =
        ["--headless", "--platform", "--package", "--data", "--language", "--version-url", "--read-local-manifest", "--headless-limit", "--play", "--frame-step", "--screenshot", "--frame-times"];

    /// <summary>
    /// Both rows carry the same settings in the two spellings, so one expected value serves both.
    /// </summary>
    [Theory]
    [InlineData("space", new[] { "--version-url", "http://v.test/center/appversion_new.php/?", "--package", "/games/pkg", "--data", "/saves", "--platform", "ios", "--language", "zh-TW", "--headless-limit", "2.5", "--play", "40", "--frame-step", "0.25", "--screenshot", "shot.png", "--frame-times", "frames.tsv" })]
    [InlineData("equals", new[] { "--version-url=http://v.test/center/appversion_new.php/?", "--package=/games/pkg", "--data=/saves", "--platform=ios", "--language=zh-TW", "--headless-limit=2.5", "--play=40", "--frame-step=0.25", "--screenshot=shot.png", "--frame-times=frames.tsv" })]
    public void Every_option_takes_its_value_after_a_space_or_an_equals_sign(string form, string[] args)
    {
        // The two flags take no value, so they are appended here instead of being spelled out in
        // each row.
        Assert.Null(PlayerRun.ReadCommandLine([.. args, "--headless", "--read-local-manifest"], TextWriter.Null, TextWriter.Null, out var options));
        // Reads the parameter, which otherwise serves only as the row's label.
        Assert.NotEmpty(form);

        // Compares the options as a whole, so a value that lands in the wrong property fails as
        // well as one that is lost.
        Assert.Equal(new PlayerOptions
        {
            Host = new HostOptions { Platform = PlatformProfile.Ios, PackageFolder = "/games/pkg", SaveFolder = "/saves", Language = DeviceLanguage.ChineseTraditional },
            Headless = true,
            VersionUrl = "http://v.test/center/appversion_new.php/?",
            ReadLocalManifest = true,
            HeadlessLimit = TimeSpan.FromSeconds(2.5),
            FrameStep = 0.25,
            PlaySeconds = 40,
            ScreenshotPath = "shot.png",
            FrameTimesPath = "frames.tsv",
        }, options);
    }

    // Seen: a bare origin had the query glued to its port ("...:18733channel=1001...").
    [Fact]
    public void A_bare_origin_given_as_the_version_url_gets_the_version_path()
    {
        // The origin has no path of its own, so the version path is added, ending in the question
        // mark the query is appended to.
        Assert.Null(PlayerRun.ReadCommandLine(["--version-url", "http://127.0.0.1:18733"], TextWriter.Null, TextWriter.Null, out var options));
        Assert.Equal("http://127.0.0.1:18733/center/appversion_new.php/?", options.VersionUrl);
    }

    [Fact]
    public void Without_options_the_defaults_stand()
    {
        Assert.Null(PlayerRun.ReadCommandLine([], TextWriter.Null, TextWriter.Null, out var options));
        Assert.Equal(new PlayerOptions(), options);
        // Pinned as a number, because the comparison above would hold whatever the default was.
        Assert.Equal(TimeSpan.FromSeconds(60), new PlayerOptions().HeadlessLimit);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--headless", "extra" }, "extra")]
    [InlineData(new[] { "--version-url" }, "--version-url")]
    [InlineData(new[] { "--version-url", "not a url" }, "--version-url")]
    [InlineData(new[] { "--version-url", "127.0.0.1:18733" }, "--version-url: \"127.0.0.1:18733\" is not an absolute http or https URL")]
    [InlineData(new[] { "--version-url=ftp://versions.test/" }, "--version-url")]
    [InlineData(new[] { "--package", "--data", "/saves" }, "--package")]
    [InlineData(new[] { "--data=" }, "--data")]
    [InlineData(new[] { "--platform", "linux" }, "--platform: unknown platform \"linux\"")]
    [InlineData(new[] { "--language=Klingon" }, "--language: unknown language \"Klingon\"")]
    [InlineData(new[] { "--headless-limit", "soon" }, "--headless-limit")]
    [InlineData(new[] { "--headless-limit=-1" }, "--headless-limit")]
    [InlineData(new[] { "--frame-step", "0" }, "--frame-step")]
    [InlineData(new[] { "--frame-step=fast" }, "--frame-step")]
    [InlineData(new[] { "--play", "0" }, "--play")]
    [InlineData(new[] { "--play=later" }, "--play")]
    public void A_mistaken_option_ends_the_player_with_2_and_one_line_naming_it(string[] args, string named)
    {
        using var error = new StringWriter();
        // Counts the calls for a display; it must stay 0, since a mistake has to end the player
        // before a window is made.
        var displays = 0;

        var exit = PlayerRun.RunCommandLine(args, TextWriter.Null, error, _ =>
        {
            displays++;
            return new HeadlessDisplay();
        });

        Assert.Equal(PlayerExit.CannotRun, exit);
        Assert.Contains(named, error.ToString());
        Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(0, displays);
    }

    [Fact]
    public void Every_mistake_of_one_command_line_is_named_on_its_one_line()
    {
        using var error = new StringWriter();

        // Three separate mistakes: reading must go on past the first one, or the later two would
        // be missing from the line.
        var exit = PlayerRun.ReadCommandLine(["--bogus", "--frame-step", "0", "--platform", "linux"], TextWriter.Null, error, out _);

        Assert.Equal(PlayerExit.CannotRun, exit);
        var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.All(["--bogus", "--frame-step", "--platform: unknown platform \"linux\""], named => Assert.Contains(named, line));
    }

    [Fact]
    public void Help_lists_every_option_and_ends_with_0_without_running()
    {
        using var output = new StringWriter();

        // Help goes to the output writer, not the error writer, and the throwing function fails
        // the test if a display is asked for.
        var exit = PlayerRun.RunCommandLine(["--help"], output, TextWriter.Null, _ => throw new InvalidOperationException("help must not open a display"));

        Assert.Equal(PlayerExit.Success, exit);
        Assert.All(EveryOption, name => Assert.Contains(name, output.ToString()));
    }
}
