using System.Globalization;
using System.Text.Json;
using Host;
using Host.Logging;
using Host.Platform;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Where the launcher's files are and how far the launch has come, as the current launch
/// (<see cref="LaunchRun"/>) has them. One instance lives on its own scene object while the launcher runs; the
/// launch step, the launch's, outlives it.
/// </summary>
public sealed partial class ResourcesModel : SceneSingleton<ResourcesModel>
{
    /// <summary>Folder of the logic and metadata files, relative to both stores.</summary>
    public static readonly string bytesFolderName = ManifestLine.Folder;

    /// <summary>Version server base URLs, tried in turn; each ends with "?". The current launch's settings name them.</summary>
    public static string[] VERSION_URL => LaunchRun.Current.VersionUrls;

    public string assetBundlesPath { get; private set; } = "";
    public string StreamingAssetPath { get; private set; } = "";
    public string ExternalStorePath { get; private set; } = "";
    public string ResourcesOutPath { get; private set; } = "";
    public string CONFIG_FODLER { get; private set; } = "";

    /// <summary>When true, the local manifest is read on platforms that are not mobile too.</summary>
    public bool isPCTestDownLoad;

    /// <summary>A branch above 0 replaces the build's branch; set from the preference or the "Debug" file.</summary>
    public int debugBranch { get; internal set; }

    /// <summary>The current launch's step. Every write is logged, also when the value does not change.</summary>
    public static LoadDllStep step
    {
        get => LaunchRun.Current.Step;
        set => LaunchRun.Current.Step = value;
    }

    /// <summary>The language id, or the empty text when the game offers no languages.</summary>
    public static string Id
    {
        get => string.IsNullOrEmpty(InitialFunctionConfig.Get("Language")?.Numerical1) ? "" : LocalSave.GetString(LanguageKey);
        set => LocalSave.SetString(LanguageKey, value);
    }

    /// <summary>The language segment of resource URLs: "/" and the id, or nothing.</summary>
    public static string fixPath => string.IsNullOrEmpty(Id) ? "" : string.Format(CultureInfo.InvariantCulture, "/{0}", Id);

    internal const string LanguageKey = "LANGUAGE_ID1";
    private const string DebugBranchKey = "#@#BrancH";

    /// <summary>The launch this model belongs to, the one of its host.</summary>
    internal LaunchRun Run => LaunchRun.Of(GameHost);

    protected override void OnCreated()
    {
        var folders = Run.Folders;
        StreamingAssetPath = folders.Shipped;
        ExternalStorePath = folders.ExternalStore;
        assetBundlesPath = folders.AssetBundles;
        ResourcesOutPath = folders.ResourcesOut;
        CONFIG_FODLER = folders.ConfigFolder;
        HostLog.Info("ResourcesModel 路径初始化");
    }

    /// <summary>
    /// Where downloads go on this platform, ending in "/": beside the package's shipped files in the Windows
    /// desktop player, in the data folder everywhere else.
    /// </summary>
    public static string ExternalStoreOf(HostPlatform platform, HostFolders folders) => LaunchFolders.ExternalStoreOf(platform, folders);

    /// <summary>The settings of this launch.</summary>
    public LauncherSettings Settings => Run.Settings;

    /// <summary>
    /// Takes what the launch's settings say of the model, reads the debug branch and starts the alarm clock.
    /// Called once by the launch controller.
    /// </summary>
    public void Init()
    {
        isPCTestDownLoad = Settings.ReadLocalManifestOnDesktop;
        ReadDebugBranchPreference();
        ReadDebugFile();
        Clock.Init();
        HostLog.Info("ResourcesModel.Init");
    }

    /// <summary>The external store's copy of a file when it exists there, else the shipped copy (not tested).</summary>
    public string GetAssetFilePath(string assetKey)
    {
        var external = ExternalStorePath + assetKey;
        return File.Exists(external) ? external : StreamingAssetPath + assetKey;
    }

    /// <summary>Releases the built-in art and the manifests, just before the component itself goes.</summary>
    public void Destroy()
    {
        ReleaseBuiltInArt();
        assetVersions = null!;
        localAssetVersions = null!;
        releaseKeys?.Dispose();
        releaseKeys = null;
        HostLog.Info("提前ResourcesModel.Destroy资源");
    }

    private void ReadDebugBranchPreference()
    {
        var stored = LocalSave.GetString(DebugBranchKey);
        if (string.IsNullOrEmpty(stored)) return;
        // The first character is a marker and never part of the number.
        if (int.TryParse(stored[1..], NumberStyles.Integer, LaunchText.EnUs, out var branch) && branch != 0)
            debugBranch = branch;
    }

    private void ReadDebugFile()
    {
        var parent = Path.GetDirectoryName(GameHost.Folders.SaveFolder.TrimEnd('/', '\\'));
        if (parent == null) return;
        var path = parent + "/Debug";
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"Debug file {path} could not be read: {failure.Message}");
            return;
        }
        if (text.Length == 0) return;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not a JSON object");
            var record = new DebugBranch();
            if (document.RootElement.TryGetProperty(nameof(DebugBranch.branch), out var value))
                record.branch = value.GetInt32();
            debugBranch = record.branch;
        }
        catch (Exception failure) when (failure is JsonException or InvalidOperationException or FormatException)
        {
            // A hand-written debug file must not stop the launch; say why it was ignored.
            HostLog.Warning($"Debug file {path} ignored: {failure.Message}");
        }
    }

    /// <summary>The debug file's record; a file without the key yields -1.</summary>
    public sealed class DebugBranch
    {
        public int branch = -1;
    }
}
