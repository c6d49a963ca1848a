/*
 * Turns the player's arguments into a PlayerOptions. Each option is a field that holds its help
 * text, its default and, where the text must be checked, its parser; the constructor gathers these
 * fields into one root command. A caller runs Parse first, looks at the result for errors and at
 * AsksForVersion, and calls Read only when no mistake was found. Parsers and validators report bad
 * input by adding an error to the result instead of throwing, so the value they return beside an
 * error is only a filler.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Host.Platform;
using Launcher.Contract;

namespace Launcher.App;

/// <summary>
/// The player's command line, read with the same library as the tools: every option takes
/// <c>--name value</c> and <c>--name=value</c>, and <c>--help</c> lists them all.
/// </summary>
internal sealed class PlayerCommandLine
{
    private readonly Option<bool> headless = new("--headless")
    {
        Description = "Run without a window; end once the game has started (exit 0) or cannot start (exit 1)",
    };

    /// <summary>
    /// The help text here and the error in ParsePlatform both list HostPlatform.Names, so the two
    /// agree on what is accepted. Without the option, the factory supplies Desktop and Read gets a
    /// usable platform.
    /// </summary>
    private readonly Option<HostPlatform> platform = new("--platform")
    {
        Description = $"The platform to behave as: {string.Join(", ", HostPlatform.Names)}",
        HelpName = "NAME",
        DefaultValueFactory = _ => HostPlatform.Desktop,
        CustomParser = ParsePlatform,
    };

    /// <summary>
    /// Has no default factory, so Read passes on null when the option is absent; the default folder
    /// named in the help is not filled in here.
    /// </summary>
    private readonly Option<string?> package = new("--package")
    {
        Description = "The package folder (default: the folder of the executable)",
        HelpName = "DIR",
    };

    private readonly Option<string?> data = new("--data")
    {
        Description = "The folder for writable data (default: the per-user data folder of the build)",
        HelpName = "DIR",
    };

    private readonly Option<DeviceLanguage?> language = new("--language")
    {
        Description = "The user's language: a name such as English or ChineseSimplified, or a culture such as zh-TW",
        HelpName = "NAME",
        CustomParser = ParseLanguage,
    };

    private readonly Option<string?> versionUrl = new("--version-url")
    {
        Description = "The version server to ask in place of the one player.json names: an http or https URL; a bare origin gets the version path",
        HelpName = "URL",
        CustomParser = ParseVersionUrl,
    };

    private readonly Option<bool> readLocalManifest = new("--read-local-manifest")
    {
        Description = "Read the shipped manifest on desktop too, so shipped files count as installed",
    };

    /// <summary>
    /// Not nullable, unlike the other two options in seconds: the factory gives 60 when it is
    /// absent, because Read turns the value into a TimeSpan unconditionally.
    /// </summary>
    private readonly Option<double> headlessLimit = new("--headless-limit")
    {
        Description = "How many seconds a headless run may take to reach the game before it gives up (exit 1)",
        HelpName = "SECONDS",
        DefaultValueFactory = _ => 60,
        CustomParser = ParseSeconds,
    };

    private readonly Option<double?> play = new("--play")
    {
        Description = "Headless: once the game has started, run it this many seconds of game time, then exit 0 when it ran well, 1 when its start failed",
        HelpName = "SECONDS",
        CustomParser = ParsePlay,
    };

    private readonly Option<double?> frameStep = new("--frame-step")
    {
        Description = "Move the clock this many seconds each frame, however long the frame really took (frames still come 60 a second); for tests and tools",
        HelpName = "SECONDS",
        CustomParser = ParseStep,
    };

    private readonly Option<string?> launchScreenshot = new("--launch-screenshot")
    {
        Description = "Save the launch window as it turns to loading the game (or after eight seconds of it), then end once every shot asked for is taken",
        HelpName = "FILE.png",
    };

    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "Save the window two seconds into the game (or, when it never comes, eight seconds after that moment of the launch window), then end",
        HelpName = "FILE.png",
    };

    private readonly Option<string?> frameTimes = new("--frame-times")
    {
        Description = "Write how long each frame of the launch took, up to the game's start, to this file (tab-separated); for benchmarks",
        HelpName = "FILE",
    };

    private readonly Option<bool> version = new("--version")
    {
        Description = "Print the player's version and what the package and data folder it would use hold (--package, --data), then end",
    };

    public PlayerCommandLine()
    {
        // These six take free text, in which a following option's name could pass for a value. The
        // numeric options need no such check, since a text like "--data" does not parse as a
        // number.
        foreach (var folder in new[] { package, data, versionUrl, launchScreenshot, screenshot, frameTimes })
            folder.Validators.Add(RequireValue);
        // An option must be listed here to be recognised and shown in the help; declaring the
        // field is not enough. The player's own version option is left out because it goes in
        // after the library's option of the same name is removed.
        Command = new RootCommand("The game's player: brings the game's logic up to date and starts it.")
        {
            headless, platform, package, data, language, versionUrl, readLocalManifest, headlessLimit, play, frameStep, launchScreenshot, screenshot, frameTimes,
        };
        // The library's own --version prints the assembly version alone and refuses --package and --data beside it.
        foreach (var builtIn in Command.Options.OfType<VersionOption>().ToList()) Command.Options.Remove(builtIn);
        Command.Options.Insert(0, version);
    }

    public RootCommand Command { get; }

    /// <summary>True when the parse asks for the versions only.</summary>
    public bool AsksForVersion(ParseResult parsed) => parsed.GetValue(version);

    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args);

    /// <summary>The options of a parse that found no mistake.</summary>
    public PlayerOptions Read(ParseResult parsed) => new()
    {
        Host = new HostOptions
        {
            Platform = parsed.GetValue(platform),
            PackageFolder = parsed.GetValue(package),
            SaveFolder = parsed.GetValue(data),
            Language = parsed.GetValue(language),
        },
        Headless = parsed.GetValue(headless),
        VersionUrl = parsed.GetValue(versionUrl),
        ReadLocalManifest = parsed.GetValue(readLocalManifest),
        HeadlessLimit = TimeSpan.FromSeconds(parsed.GetValue(headlessLimit)),
        FrameStep = parsed.GetValue(frameStep),
        PlaySeconds = parsed.GetValue(play),
        ScreenshotPath = parsed.GetValue(screenshot),
        LaunchScreenshotPath = parsed.GetValue(launchScreenshot),
        FrameTimesPath = parsed.GetValue(frameTimes),
    };

    /// <summary>
    /// Single holds because an option with one non-boolean value takes exactly one token. The error
    /// makes the parse fail; Desktop is returned only because the type has no null.
    /// </summary>
    private static HostPlatform ParsePlatform(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (HostPlatform.TryParse(text, out var parsed)) return parsed;
        result.AddError($"--platform: unknown platform \"{text}\"; use one of {string.Join(", ", HostPlatform.Names)}");
        return HostPlatform.Desktop;
    }

    /// <summary>
    /// A null from here looks the same as an absent option, so only the added error tells an
    /// unknown language from none given.
    /// </summary>
    private static DeviceLanguage? ParseLanguage(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (DeviceLanguages.TryParse(text, out var parsed)) return parsed;
        result.AddError($"--language: unknown language \"{text}\"; use a name such as English or ChineseSimplified, or a culture such as zh-TW");
        return null;
    }

    private static double ParseSeconds(ArgumentResult result)
    {
        // The invariant culture reads "1.5" alike on every system; "1e3" gives 1000, while "1,000"
        // is refused. NaN fails both comparisons and infinity fails the upper one, so neither
        // needs its own test.
        var text = result.Tokens.Single().Value;
        // Above the bound the limit could not be held as a time span; no run is meant to last that long anyway.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds < TimeSpan.MaxValue.TotalSeconds)
            return seconds;
        result.AddError($"--headless-limit: \"{text}\" is not a number of seconds");
        return 0;
    }

    private static double? ParsePlay(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        // The finite test matters because "Infinity", and a number too large such as "1e999",
        // parse successfully to infinity and would pass the test for above 0. There is no time
        // span bound as in ParseSeconds, since Read keeps this value as a double.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds > 0)
            return seconds;
        result.AddError($"--play: \"{text}\" is not a number of seconds above 0");
        return null;
    }

    private static double? ParseStep(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        // Zero is refused along with negatives: a step of 0 would leave the clock standing still
        // in every frame.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds > 0)
            return seconds;
        result.AddError($"--frame-step: \"{text}\" is not a number of seconds above 0");
        return null;
    }

    // "--package --data /saves" would otherwise take "--data" for the package folder.
    private static void RequireValue(OptionResult result)
    {
        // An option with no token passes here, as the library itself reports the missing value.
        // Both "--package=" and "--package --data" end in "--package needs a value". A folder
        // whose name really starts with two dashes has to be written with a path before it, as in
        // "./--saves".
        if (result.Tokens.Count > 0 && result.Tokens[0].Value is var value && (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal)))
            result.AddError($"{result.Option.Name} needs a value");
    }

    // Seen: a bare origin had the query glued to its port, and a relative text was retried for ever as an invalid URI.
    private static string? ParseVersionUrl(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        // These are the same two cases RequireValue refuses, and it also runs on this option.
        // Returning the text without an error here leaves one message, "needs a value", instead of
        // a second one about the URL.
        if (text.Length == 0 || text.StartsWith("--", StringComparison.Ordinal)) return text;
        // What is returned is the URL the helper produced, not the text as typed, so a bare origin
        // reaches the options with the version path added.
        if (ServerLayout.TryVersionUrl(text, out var url)) return url;
        result.AddError($"--version-url: \"{text}\" is not an absolute http or https URL");
        return null;
    }
}
