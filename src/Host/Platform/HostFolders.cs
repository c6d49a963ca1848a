namespace Host.Platform;

/// <summary>
/// Where the game's files are. A package folder holds what the build ships:
/// <c>data/</c> (the application data folder), <c>shipped/</c> (read-only package files) and <c>text/</c>
/// (built-in text resources). Writable data lives in the save folder, outside the package.
/// Paths are absolute and carry no trailing separator, so callers append "/name" themselves.
/// </summary>
public sealed record HostFolders(string PackageFolder, string AppDataFolder, string ShippedFolder, string TextFolder, string SaveFolder)
{
    public const string AppDataName = "data";
    public const string ShippedName = "shipped";
    public const string TextName = "text";

    /// <summary>
    /// The folders of the package at <paramref name="packageFolder"/>. Without <paramref name="saveFolder"/>,
    /// writable data goes to the per-user data folder of the desktop, under the build's company and product.
    /// Nothing is created here.
    /// </summary>
    public static HostFolders ForPackage(string packageFolder, string? saveFolder = null, Func<string, string?>? environment = null)
    {
        var package = Normalise(packageFolder);
        var save = saveFolder != null
            ? Normalise(saveFolder)
            : DefaultSaveFolder(BuildNames.Read(package), environment ?? Environment.GetEnvironmentVariable);
        return new HostFolders(
            package,
            Path.Combine(package, AppDataName),
            Path.Combine(package, ShippedName),
            Path.Combine(package, TextName),
            save);
    }

    /// <summary>An installed game: the package lies beside the executable.</summary>
    public static HostFolders BesideExecutable() => ForPackage(AppContext.BaseDirectory);

    /// <summary>
    /// The desktop's per-user application data folder plus company and product. On Linux and other Unix
    /// desktops that is $XDG_DATA_HOME (only when absolute, as the convention asks) or ~/.local/share.
    /// </summary>
    public static string DefaultSaveFolder(BuildNames names, Func<string, string?> environment)
    {
        return Normalise(Path.Combine(UserDataRoot(environment), names.Company, names.Product));
    }

    private static string UserDataRoot(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share");
    }

    private static string Normalise(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
}
