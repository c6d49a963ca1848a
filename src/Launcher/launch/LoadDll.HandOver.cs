using System.Reflection;
using Host.HotUpdate;
using Host.Logging;
using Host.Routines;
using Host.Scenes;
using Host.Web;

namespace Launcher;

public sealed partial class LoadDll
{
    private const string LogicAssemblyFile = "Assembly-CSharp.dll.bytes";
    private const string EntryTypeName = "Launch";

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
            var location = GetWebRequestPath(name);
            HostLog.Info("dllPath:" + location);
            var request = WebRequest.Get(location);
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
                    if (name == LogicAssemblyFile)
                    {
                        if (bytes.Length < 3)
                        {
                            HostLog.Error($"{location}: the logic assembly has {bytes.Length} byte(s), fewer than its 3 leading bytes");
                            continue;
                        }
                        // The first three bytes are not part of the image.
                        var image = new byte[bytes.Length - 3];
                        Array.Copy(bytes, 3, image, 0, image.Length);
                        bytes = image;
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

    private void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in AOTMetaAssemblyFiles)
        {
            if (name == LogicAssemblyFile) continue;
            var mode = MetadataMode.Superset;
            var code = GameHost.LogicRuntime.RegisterSupplementaryMetadata(ReadBytesFromStreamingAssets(name), mode);
            HostLog.Info($"RegisterSupplementaryMetadata:{name}. mode:{mode} ret:{code}");
        }
    }

    /// <summary>Registers the metadata, loads the logic, tears the launcher down and starts the game's entry component.</summary>
    private void StartGame()
    {
        LoadMetadataForAOTAssemblies();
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
        var entryType = LogicRuntime.FindComponentType(_hotUpdateAss, EntryTypeName);
        if (entryType == null)
        {
            Fail($"{LogicAssemblyFile} has no component type \"{EntryTypeName}\"");
            return;
        }

        s_assetDatas = null;
        ResourcesModel.step = LoadDllStep.None;
        if (m_UICanvas != null) m_UICanvas.Object.Active = false;
        DestroySingleton();
        entry = Owner.Scene.Create(EntryTypeName).AddComponent(entryType);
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

    /// <summary>The game cannot start: say why, stop driving the launch, and let the player show it.</summary>
    private void Fail(string reason)
    {
        HostLog.Error("the game could not be started: " + reason);
        HandOverFailure = reason;
        stop = true;
        Outcome = LaunchOutcome.HandOverFailed;
        HandOverFailed?.Invoke(reason);
    }

    // The entry component starts in the frame after it was added, before the per-frame calls of that frame.
    private void NoteGameStart()
    {
        if (Outcome != LaunchOutcome.Launching || entry is not { HasStarted: true }) return;
        Outcome = LaunchOutcome.GameStarted;
        GameStarted?.Invoke();
    }
}
