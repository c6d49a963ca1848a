using Host;
using Host.Logging;
using Host.Platform;
using Host.Preferences;
using Host.Resources;
using Host.Timing;

namespace Launcher.Tests.resources;

/// <summary>
/// A host on simulated time over a temporary package and save folder, with in-memory preferences and the
/// launcher's state started afresh. <see cref="Model"/> creates the resource model on first use, so a test
/// can set the platform, preferences and files first. Disposing ends the host, which clears the singletons'
/// slots, resets the launcher's state and deletes the folders.
/// </summary>
internal sealed class ModelRig : IDisposable
{
    private readonly TemporaryFolder temporary = new("resources");

    private const string TableHeader = "KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5\r\nstring\tstring\tstring\tstring\tstring\tstring\r\nkey\tv1\tv2\tv3\tv4\tv5\r\n";

    public ModelRig(PlatformProfile platform = PlatformProfile.Android, DeviceLanguage language = DeviceLanguage.English, ITextResources? texts = null)
    {
        Folders = HostFolders.ForPackage(Path.Combine(Root, "package"), Path.Combine(Root, "player", "save"));
        Directory.CreateDirectory(Folders.SaveFolder);
        Host = new GameHost(new HostSettings
        {
            FrameClock = new SimulatedFrameClock(1.0 / 30),
            WallClock = new ManualClock(),
            Platform = platform,
            Folders = Folders,
            Language = language,
            Preferences = PreferenceStore.InMemory(),
            TextResources = texts,
        });
        Log = new MemoryLogSink();
    }

    public string Root => temporary.Path;

    public HostFolders Folders { get; }

    public GameHost Host { get; }

    public MemoryLogSink Log { get; }

    public PreferenceStore Preferences => Host.Preferences;

    public ResourcesModel Model => ResourcesModel.Instance;

    /// <summary>Where the "Debug" file is looked for: beside the save folder.</summary>
    public string DebugFile => Path.Combine(Path.GetDirectoryName(Folders.SaveFolder)!, "Debug");

    /// <summary>Files an initial function table whose "Language" row offers <paramref name="offer"/>.</summary>
    public static void LanguageRow(string offer, string fallback = "en") =>
        InitialFunctionConfig.Init(TableHeader + $"Language\t{offer}\t{fallback}\t\t\t\r\n");

    /// <summary>Writes a file under the external store (the model's directories must be fixed already).</summary>
    public string External(string relativePath, byte[] bytes) => Write(Model.ExternalStorePath + relativePath, bytes);

    public string Shipped(string relativePath, byte[] bytes) => Write(Model.StreamingAssetPath + relativePath, bytes);

    /// <summary>The built-in bundles as the publish tool builds them from the sample game's launch art.</summary>
    public static (byte[] Sprites, byte[] Prefabs) BuiltInArt => builtInArt.Value;

    private static readonly Lazy<(byte[], byte[])> builtInArt =
        new(() => Publish.ArtBundles.Build(Publish.ArtFolder.Read(Path.Combine(AppContext.BaseDirectory, "launch-art"))));

    /// <summary>Ships both built-in bundles in the package.</summary>
    public void ShipBuiltInArt()
    {
        Shipped(ResourcesModel.SpriteBundleKey, BuiltInArt.Sprites);
        Shipped(ResourcesModel.PrefabBundleKey, BuiltInArt.Prefabs);
    }

    /// <summary>Ships a build configuration that names no release key, as a build that signs nothing has it.</summary>
    public void ShipUnsignedBuildConfiguration() =>
        Write(Path.Combine(Folders.TextFolder, "VersionConfigEx" + FolderTextResources.Extension), "{\"m_AppId\": \"test\"}"u8.ToArray());

    /// <summary>Files an initial function table of these rows (after the three header lines).</summary>
    public static void Table(params string[] rows) => InitialFunctionConfig.Init(TableHeader + string.Concat(rows.Select(r => r + "\r\n")));

    public static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        temporary.Dispose();
    }
}
