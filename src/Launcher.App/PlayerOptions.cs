using System.Globalization;
using Host.Platform;

namespace Launcher.App;

/// <summary>The player's command line: the host's options, and those of the launch itself.</summary>
public sealed record PlayerOptions
{
    public required HostOptions Host { get; init; }

    /// <summary>No window: frames run, nothing is shown, and the process ends once the game has started.</summary>
    public bool Headless { get; init; }

    /// <summary>A whole version URL (ending in "?") in place of the one the build names.</summary>
    public string? VersionUrl { get; init; }

    /// <summary>Read the shipped manifest on desktop too, so shipped files count as installed.</summary>
    public bool ReadLocalManifest { get; init; }

    /// <summary>How long a headless run may take to reach the game before it gives up.</summary>
    public TimeSpan HeadlessLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Saves the window as a PNG file once the game has run for a moment, then ends (see <see cref="PlayerScreenshots"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Saves the launch window as a PNG file as it turns to loading the game.</summary>
    public string? LaunchScreenshotPath { get; init; }

    public const string Usage =
        "usage: Launcher.App [--headless] [--platform desktop|windows|editor|android|ios] [--package DIR] [--data DIR]\n" +
        "                    [--language NAME] [--version-url URL] [--read-local-manifest] [--headless-limit SECONDS]\n" +
        "                    [--launch-screenshot FILE.png] [--screenshot FILE.png]";

    /// <summary>Reads the options; a mistake is one line of text in <see cref="PlayerOptionsException"/>.</summary>
    public static PlayerOptions Parse(string[] args)
    {
        HostOptions host;
        try
        {
            host = HostOptions.Parse(args);
        }
        catch (HostOptionsException failure)
        {
            throw new PlayerOptionsException(failure.Message);
        }
        var options = new PlayerOptions { Host = host };
        var rest = host.Remaining;
        for (var i = 0; i < rest.Count; i++)
        {
            var arg = rest[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--read-local-manifest" => options with { ReadLocalManifest = true },
                "--version-url" => options with { VersionUrl = Value(rest, ref i, arg) },
                "--screenshot" => options with { ScreenshotPath = Value(rest, ref i, arg) },
                "--launch-screenshot" => options with { LaunchScreenshotPath = Value(rest, ref i, arg) },
                "--headless-limit" => options with { HeadlessLimit = Seconds(Value(rest, ref i, arg), arg) },
                _ => throw new PlayerOptionsException($"unknown option {arg}\n{Usage}"),
            };
        }
        if (options.VersionUrl is { } url && !Uri.TryCreate(url, UriKind.Absolute, out _))
            throw new PlayerOptionsException($"--version-url: \"{url}\" is not an absolute URL");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name) =>
        i + 1 < args.Count ? args[++i] : throw new PlayerOptionsException($"{name} needs a value");

    private static TimeSpan Seconds(string text, string name) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : throw new PlayerOptionsException($"{name}: \"{text}\" is not a number of seconds");
}

public sealed class PlayerOptionsException(string message) : Exception(message);
