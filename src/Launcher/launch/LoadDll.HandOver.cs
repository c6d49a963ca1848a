using System.Reflection;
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
    private static Dictionary<string, byte[]>? s_assetDatas
    {
        get => LaunchRun.Current.LogicBytes;
        set => LaunchRun.Current.LogicBytes = value;
    }

    /// <summary>
    /// The current launch's logic and metadata files to read, in manifest order. Filled when the bytes are read;
    /// emptied when a known-good set is played instead.
    /// </summary>
    public static List<string> AOTMetaAssemblyFiles => LaunchRun.Current.LogicFiles;

    /// <summary>The current launch's logic assembly once loaded.</summary>
    internal static Assembly? _hotUpdateAss
    {
        get => LaunchRun.Current.LogicAssembly;
        set => LaunchRun.Current.LogicAssembly = value;
    }

    /// <summary>The game's entry component, once it has been added.</summary>
    private Component? entry;

    /// <summary>The bytes read for a logic or metadata file; empty when it was not read or the table is gone.</summary>
    public static byte[] ReadBytesFromStreamingAssets(string dllName) =>
        s_assetDatas != null && s_assetDatas.TryGetValue(dllName, out var bytes) ? bytes : [];

    private static string GetWebRequestPath(string asset) =>
        AsFileLocation(ResourcesModel.Instance.GetAssetFilePath(ResourcesModel.bytesFolderName + asset));

    /// <summary>A location the host already gives in URL form stays as it is; a plain path gets "file://".</summary>
    internal static string AsFileLocation(string path) => HasScheme(path) ? path : "file://" + path;

    // A scheme check, not a search for "file:": a folder whose name holds it is still a plain path. A scheme is
    // a letter and then letters, digits, "+", "-" or "." up to the first ":" ("file:", "jar:file:"); a single
    // letter there is a drive, not a scheme.
    private static bool HasScheme(string path)
    {
        var colon = path.IndexOf(':', StringComparison.Ordinal);
        if (colon < 2 || !char.IsAsciiLetter(path[0])) return false;
        for (var i = 1; i < colon; i++)
        {
            var c = path[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        }
        return true;
    }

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
                    // Said as an error, with the file: the launch stops short of the game because of it.
                    HostLog.Error($"logic file {name} could not be read from {location}: {request.Error ?? request.Result.ToString()}");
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

    /// <summary>
    /// Registers the metadata, loads the logic, tears the launcher down and starts the game's entry component.
    /// Everything the game needs is checked before the teardown, while the launcher can still say what went
    /// wrong; whatever fails, before or after, is reported through <see cref="Fail"/>.
    /// </summary>
    private void StartGame()
    {
        BeginProbation();
        var handOver = new LogicHandOver(GameHost.LogicRuntime, AOTMetaAssemblyFiles, ReadBytesFromStreamingAssets);
        var entryType = handOver.Load(out var problem);
        // The runtime holds what it needs from here on.
        if (handOver.Logic != null)
        {
            _hotUpdateAss = handOver.Logic;
            s_assetDatas = null;
        }
        if (entryType == null)
        {
            Fail(problem!);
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
