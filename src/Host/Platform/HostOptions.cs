using Host.Preferences;

namespace Host.Platform;

/// <summary>
/// The player's command-line options for the host:
/// <c>--platform NAME</c> (desktop, windows, editor, android, ios), <c>--package DIR</c>, <c>--data DIR</c>
/// and <c>--language NAME</c> (a language name such as ChineseTraditional, or a culture name such as zh-TW).
/// Each also takes the form <c>--name=value</c>. Arguments that are not these are kept, in order, in
/// <see cref="Remaining"/> for the player's own parser.
/// </summary>
public sealed record HostOptions
{
    public HostPlatform Platform { get; init; } = HostPlatform.Desktop;

    /// <summary>The package folder; null means the folder of the executable.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>The folder for writable data; null means the desktop's per-user data folder.</summary>
    public string? SaveFolder { get; init; }

    /// <summary>The user's language; null means the one the operating system reports.</summary>
    public DeviceLanguage? Language { get; init; }

    public IReadOnlyList<string> Remaining { get; init; } = [];

    /// <summary>Reads the options; a <see cref="HostOptionsException"/> names the one that is wrong.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var remaining = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=');
            var name = equals > 0 ? arg[..equals] : arg;
            if (name is not ("--platform" or "--package" or "--data" or "--language"))
            {
                remaining.Add(arg);
                continue;
            }
            string value;
            if (equals > 0) value = arg[(equals + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new HostOptionsException($"{name} needs a value");
            if (value.Length == 0) throw new HostOptionsException($"{name} needs a value");

            options = name switch
            {
                "--platform" => options with { Platform = ParsePlatform(value) },
                "--package" => options with { PackageFolder = value },
                "--data" => options with { SaveFolder = value },
                _ => options with { Language = ParseLanguage(value) },
            };
        }
        return options with { Remaining = remaining };
    }

    /// <summary>The folders these options name (nothing is created).</summary>
    public HostFolders Folders() => HostFolders.ForPackage(PackageFolder ?? AppContext.BaseDirectory, SaveFolder);

    /// <summary>
    /// Gives the host the platform, folders and language, and a preference store kept in the save folder.
    /// Call it before the loop runs.
    /// </summary>
    public void ApplyTo(GameHost host)
    {
        var folders = Folders();
        host.Platform = Platform;
        host.Folders = folders;
        if (Language is { } language) host.DeviceLanguage = language;
        host.Preferences = PreferenceStore.InFolder(folders.SaveFolder);
    }

    private static HostPlatform ParsePlatform(string value) =>
        HostPlatform.TryParse(value, out var platform)
            ? platform
            : throw new HostOptionsException($"--platform: unknown platform \"{value}\"; use one of {string.Join(", ", HostPlatform.Names)}");

    private static DeviceLanguage ParseLanguage(string value) =>
        DeviceLanguages.TryParse(value, out var language)
            ? language
            : throw new HostOptionsException($"--language: unknown language \"{value}\"; use a name such as English or ChineseSimplified, or a culture such as zh-TW");
}
