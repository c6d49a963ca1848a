using System.Reflection;
using System.Runtime.Loader;
using Host.HotUpdate;
using Host.Logging;
using Host.Routines;
using Host.Scenes;
using Host.Web;

namespace Launcher;

public sealed partial class LoadDll
{
    /// <summary>The file name (name plus extension) of the logic assembly, the one file that is loaded rather than registered.</summary>
    internal const string LogicAssemblyFile = Contract.LogicFiles.LogicFile;
    private const string EntryTypeName = EntryComponent.TypeName;
    private const int LogicLeadingBytes = Contract.LogicFiles.LeadingBytes;

    /// <summary>The bytes of every logic and metadata file read, by file name; dropped once the logic is loaded.</summary>
    private static Dictionary<string, byte[]>? s_assetDatas = new();

    /// <summary>The logic and metadata files to read, in manifest order. Filled once; never cleared.</summary>
    public static readonly List<string> AOTMetaAssemblyFiles = new();

    private static Assembly? _hotUpdateAss;

    /// <summary>The game's entry component, once it has been added.</summary>
    private Component? entry;

    /// <summary>The bytes read for a logic or metadata file; empty when it was not read or the table is gone.</summary>
    public static byte[] ReadBytesFromStreamingAssets(string dllName) =>
        s_assetDatas != null && s_assetDatas.TryGetValue(dllName, out var bytes) ? bytes : [];

    /// <summary>Starts the class-wide state afresh, for a second launch in one process (tests).</summary>
    internal static void ForgetClassState()
    {
        s_assetDatas = new();
        AOTMetaAssemblyFiles.Clear();
        _hotUpdateAss = null;
    }

    private static string GetWebRequestPath(string asset) =>
        AsFileLocation(ResourcesModel.Instance.GetAssetFilePath(ResourcesModel.bytesFolderName + asset));

    /// <summary>A location the host already gives in URL form stays as it is; a plain path gets "file://".</summary>
    internal static string AsFileLocation(string path) => path.Contains("file:") ? path : "file://" + path;

    /// <summary>Reads every locally valid logic and metadata file into memory, one after another.</summary>
    private IEnumerator<Wait?> ReadDllBytes(Action OnComplete)
    {
        foreach (var (_, entry) in ResourcesModel.Instance.assetVersions)
        {
            if (entry.localValid) AOTMetaAssemblyFiles.Add(entry.fileName + entry.extersion);
            else LaunchText.Error("文件无效 {0}", entry.fileName);
        }

        var refused = 0;
        foreach (var name in AOTMetaAssemblyFiles)
        {
            var location = LocationOf(name);
            HostLog.Info("dllPath:" + location);
            var isLogic = name == LogicAssemblyFile;
            var request = WebRequest.Get(location);
            // The logic's leading bytes are left where they are, so its image is read straight into an array
            // of its own size rather than read whole and copied without them; unless the whole file must be
            // checked against its signature first.
            if (isLogic && !IsCheckedAsRead(name, location))
                request.SetRequestHeader("Range", FormattableString.Invariant($"bytes={LogicLeadingBytes}-"));
            try
            {
                request.Send();
                yield return Wait.For(request);
                if (request.Result == WebResult.Success)
                {
                    var bytes = request.Data;
                    if (!TrustedAsRead(name, location, bytes))
                    {
                        refused++;
                        continue;
                    }
                    if (isLogic)
                    {
                        var ranged = request.StatusCode == 206;
                        var whole = ranged ? WholeLength(request) ?? bytes.Length + LogicLeadingBytes : bytes.Length;
                        if (whole < LogicLeadingBytes)
                        {
                            HostLog.Error($"{location}: the logic assembly has {whole} byte(s), fewer than its {LogicLeadingBytes} leading bytes");
                            continue;
                        }
                        // A source that does not take ranges sends the whole file.
                        if (!ranged) bytes = bytes[LogicLeadingBytes..];
                    }
                    LaunchText.Info("dll:{0}  size:{1}", name, bytes.Length);
                    s_assetDatas![name] = bytes;
                }
                else
                {
                    HostLog.Info(request.Error ?? request.Result.ToString());
                }
            }
            finally
            {
                request.Dispose();
            }
        }
        if (refused > 0)
        {
            StartOverFromTheStore(refused);
            yield break;
        }
        OnComplete();
    }

    /// <summary>The whole file's length from a ranged answer's "Content-Range" ("bytes 3-99/100", "bytes */2").</summary>
    private static long? WholeLength(WebRequest request)
    {
        var range = request.GetResponseHeader("Content-Range");
        var slash = range?.LastIndexOf('/') ?? -1;
        return slash >= 0 && long.TryParse(range.AsSpan(slash + 1), System.Globalization.NumberStyles.None, LaunchText.EnUs, out var whole) ? whole : null;
    }

    /// <summary>Registers every metadata file; the result per file name, so a later failure can say which one was refused.</summary>
    private Dictionary<string, AssemblyImageError> LoadMetadataForAOTAssemblies()
    {
        var results = new Dictionary<string, AssemblyImageError>();
        foreach (var name in AOTMetaAssemblyFiles)
        {
            if (name == LogicAssemblyFile) continue;
            var mode = MetadataMode.Superset;
            var code = GameHost.LogicRuntime.RegisterSupplementaryMetadata(ReadBytesFromStreamingAssets(name), mode);
            HostLog.Info($"RegisterSupplementaryMetadata:{name}. mode:{mode} ret:{code}");
            results[name] = code;
        }
        return results;
    }

    /// <summary>
    /// Registers the metadata, loads the logic, tears the launcher down and starts the game's entry component.
    /// Everything the game needs is checked before the teardown, while the launcher can still say what went
    /// wrong; whatever fails, before or after, is reported through <see cref="Fail"/>.
    /// </summary>
    private void StartGame()
    {
        BeginProbation();
        var registered = LoadMetadataForAOTAssemblies();
        var logic = ReadBytesFromStreamingAssets(LogicAssemblyFile);
        if (logic.Length == 0)
        {
            Fail($"{LogicAssemblyFile} was not read: it is missing from the manifest, not valid locally, or could not be read");
            return;
        }
        try
        {
            _hotUpdateAss = GameHost.LogicRuntime.LoadLogicAssembly(logic);
        }
        catch (Exception failure) when (failure is LogicImageException or BadImageFormatException or FileLoadException)
        {
            Fail($"{LogicAssemblyFile} could not be loaded: {failure.Message}");
            return;
        }
        // The runtime holds what it needs from here on.
        s_assetDatas = null;
        if (UnloadableReference(_hotUpdateAss, registered) is { } missing)
        {
            Fail(missing);
            return;
        }
        var entryType = EntryComponent.Find(_hotUpdateAss, LogicAssemblyFile, out var noEntry);
        if (entryType == null)
        {
            Fail(noEntry!);
            return;
        }

        ResourcesModel.step = LoadDllStep.None;
        if (m_UICanvas != null) m_UICanvas.Object.Active = false;
        DestroySingleton();
        try
        {
            entry = Owner.Scene.Create(EntryTypeName).AddComponent(entryType);
        }
        catch (Exception failure)
        {
            var cause = failure is TargetInvocationException { InnerException: { } inner } ? inner : failure;
            Fail($"the game's component \"{EntryTypeName}\" from {LogicAssemblyFile} could not be created: {cause.Message}");
            return;
        }
        HostLog.Info("进入游戏流程");
    }

    /// <summary>
    /// Loads every assembly that the logic refers to, and theirs in turn, as the game would on first use;
    /// the first that cannot be loaded is described, with what registering its file gave when that failed.
    /// </summary>
    private static string? UnloadableReference(Assembly logic, Dictionary<string, AssemblyImageError> registered)
    {
        var context = AssemblyLoadContext.GetLoadContext(logic) ?? AssemblyLoadContext.Default;
        var pending = new Queue<Assembly>([logic]);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { logic.GetName().Name ?? "" };
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!seen.Add(reference.Name ?? "")) continue;
                Assembly loaded;
                try
                {
                    loaded = context.LoadFromAssemblyName(reference);
                }
                catch (Exception failure) when (failure is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    var refused = registered.Where(r => r.Value != AssemblyImageError.None && SimpleName(r.Key) == reference.Name)
                        .Select(r => $"; registering {r.Key} gave {r.Value}");
                    return $"{assembly.GetName().Name} needs {reference.FullName}, which cannot be loaded{string.Concat(refused)}";
                }
                // The host's and the framework's assemblies are the host's own; only the game's are followed.
                if (AssemblyLoadContext.GetLoadContext(loaded) == context) pending.Enqueue(loaded);
            }
        }
        return null;
    }

    // "GameSupport.dll.bytes" -> "GameSupport": the assembly a metadata file is expected to hold.
    private static string SimpleName(string fileName)
    {
        var name = fileName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase) ? fileName[..^6] : fileName;
        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
    }

    private void DestroySingleton()
    {
        var scene = Owner.Scene;
        if (ResourcesModel.IsValid())
        {
            ResourcesModel.Instance.Destroy();
            scene.Destroy(ResourcesModel.Instance);
        }
        if (DownloadMgr.IsValid()) scene.Destroy(DownloadMgr.Instance);
        if (LogicEngine.IsValid()) scene.Destroy(LogicEngine.Instance);
        if (HttpRequest.IsValid()) scene.Destroy(HttpRequest.Instance);
        if (DownLoadAndDiscompressTask.IsValid()) DownLoadAndDiscompressTask.Destroy();
        stop = true;
    }

    /// <summary>
    /// The game cannot start: say why and stop driving the launch. Every reason is logged; the first is the
    /// result's, since one pass can refuse several files and the player shows one failure.
    /// </summary>
    private void Fail(string reason)
    {
        HostLog.Error("the game could not be started: " + reason);
        stop = true;
        FailProbation("the hand-over failed: " + reason);
        Result.End(LaunchOutcome.HandOverFailed, reason, GameHost.Time.Elapsed);
    }

    // The entry component starts in the frame after it was added, before the per-frame calls of that frame.
    private void NoteGameStart()
    {
        if (Result.IsOver || entry is not { HasStarted: true }) return;
        GameStartedAt = GameHost.Time.Elapsed;
        Result.End(LaunchOutcome.GameStarted, null, GameHost.Time.Elapsed);
    }
}
