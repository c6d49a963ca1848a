namespace Launcher.Contract;

/// <summary>
/// Where a package keeps what the launcher reads, by path under the package folder ("/" between folders).
/// The publish tool writes these paths and the launcher reads them.
/// </summary>
public static class PackageLayout
{
    /// <summary>The package's read-only files; the host opens it under the same name.</summary>
    public const string ShippedFolder = "shipped";

    /// <summary>The package's built-in text resources; the host opens it under the same name.</summary>
    public const string TextFolder = "text";

    /// <summary>The package's application data folder; the host opens it under the same name.</summary>
    public const string AppDataFolder = "data";

    /// <summary>A text resource's file is its name plus this extension, as the host reads it.</summary>
    public const string TextResourceExtension = ".txt";

    /// <summary>The folder under the shipped folder that holds the launcher's files, on every platform.</summary>
    public const string PlatformFolder = "android/";

    /// <summary>The launcher's shipped files: the local manifest, the logic files and the tables.</summary>
    public const string ShippedRoot = ShippedFolder + "/" + PlatformFolder;

    /// <summary>The built-in text resources (the build configuration, the game id).</summary>
    public const string TextRoot = TextFolder + "/";

    public const string AppDataRoot = AppDataFolder + "/";

    /// <summary>Tables are read by name; the file is the name plus this extension.</summary>
    public const string TableExtension = ".txt";

    /// <summary>The logic manifest, read from the shipped root and from each resource server tree.</summary>
    public const string ManifestTable = "logicbytes";

    public const string ManifestFile = ManifestTable + TableExtension;

    /// <summary>The folder of the tables that the launcher finds in either store, under the shipped root.</summary>
    public const string ConfigFolder = "config/";

    public const string InitialFunctionTable = "InitialFunction";

    /// <summary>The text resource of the build configuration (JSON).</summary>
    public const string BuildConfigurationResource = "VersionConfigEx";

    /// <summary>The text resource of the game id, taken whole.</summary>
    public const string GameIdResource = "Game";

    /// <summary>The game id of a build that ships no "Game" resource.</summary>
    public const string DefaultGameId = "tavo";

    /// <summary>A table's path relative to a store: "config/" plus its name and ".txt".</summary>
    public static string TablePath(string table) => ConfigFolder + table + TableExtension;

    /// <summary>A text resource's path under the package.</summary>
    public static string TextResourcePath(string name) => TextRoot + name + TextResourceExtension;
}
