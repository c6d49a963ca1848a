using DirerAdaVEZ;
using Host.Logging;
using Host.Routines;
using Host.Web;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>URL of the remote manifest.</summary>
    public string assetBytesUrl = "";

    /// <summary>The remote manifest (or the local one when downloads are skipped), by relative path, in line order.</summary>
    public OrderedDictionary<string, AssetVersion> assetVersions = new();

    /// <summary>The local manifest, by relative path, in line order.</summary>
    public OrderedDictionary<string, AssetVersion> localAssetVersions = new();

    /// <summary>
    /// Reads the initial function table and, on mobile platforms (or when asked to on desktop), the local
    /// manifest. <paramref name="OnComplete"/> follows the table alone and is never called when it cannot be read.
    /// </summary>
    public void InitTable(Action OnComplete)
    {
        StartRoutine(ReadText(PackageLayout.InitialFunctionTable, (ok, text) =>
        {
            if (!ok)
            {
                HostLog.Error("InitTable InitialFunctionConfig error");
                return;
            }
            InitialFunctionConfig.Init(text);
            OnComplete();
        }, ""), "ReadText InitialFunction");

        if (isPCTestDownLoad || GameHost.Platform.IsMobile)
        {
            StartRoutine(ReadText(PackageLayout.ManifestTable, (ok, text) =>
            {
                if (ok) InitLocalLogicbytes(text);
                else HostLog.Warning("InitTable logicbytes error");
            }, StreamingAssetPath), "ReadText logicbytes");
        }
    }

    private IEnumerator<Wait?> ReadText(string table, Action<bool, string> OnComplete, string filePath)
    {
        var path = filePath.Length != 0
            ? filePath + table + PackageLayout.TableExtension
            : GetAssetFilePath(PackageLayout.TablePath(table));
        if (!path.Contains("file:")) path = "file://" + path;
        LaunchText.Info("ReadText() => path: {0}", path);

        var request = WebRequest.Get(path);
        try
        {
            request.Send();
            yield return Wait.For(request);
            if (request.Result == WebResult.Success)
            {
                var text = request.Text;
                LaunchText.Info("table:{0}  size:{1}", table, text.Length);
                OnComplete(true, text);
            }
            else
            {
                HostLog.Info(request.Error ?? request.Result.ToString());
                OnComplete(false, "");
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private void InitLocalLogicbytes(string content)
    {
        using var reader = new StringReader(content);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            try
            {
                var entry = new AssetVersion(line) { localValid = true };
                localAssetVersions[entry.relativePath] = entry;
            }
            catch (FormatException failure)
            {
                HostLog.Error(failure);
            }
        }
    }

    /// <summary>Requests the remote manifest; failures retry 3 seconds later, without end.</summary>
    public void RequestLogicBytes()
    {
        var config = VersionConfigEx.Get();
        var branch = config?.branch ?? 0;
        var treeUrl = (versionInfo?.GetResourcesURL(branch) ?? "") + fixPath;
        assetBytesUrl = treeUrl + "/" + PackageLayout.ManifestFile;
        HostLog.Info("http地址:logicbytesUrl  " + assetBytesUrl);
        if (signsReleases)
        {
            StartRoutine(Co_RequestSignedLogicBytes(treeUrl, branch), nameof(Co_RequestSignedLogicBytes));
            return;
        }
        HttpRequest.Instance.EngineWebRequestGet(assetBytesUrl, 5, OnGetAssetVersionFile, config?.maxManifestBytes ?? VersionConfigEx.DefaultMaxManifestBytes);
    }

    private void OnGetAssetVersionFile(bool _ok, string _result)
    {
        LaunchText.Info("RequestLogicBytes文件结果：时间 {0}，结果 {1}, 文件大小 {2}",
            Clock.LocalNow.ToString(LaunchText.EnUs), _ok, _result.Length);
        if (!_ok)
        {
            HostLog.Info("http 数据通讯: RequestLogicBytes:" + assetBytesUrl + "  result:" + _result);
            RetryLogicBytes();
            return;
        }
        try
        {
            UpdateAssetVersions(_result);
        }
        catch (FormatException failure)
        {
            // A half-read manifest would download half a game; take none of it and ask again.
            HostLog.Error($"manifest {assetBytesUrl} rejected: {failure.Message}");
            RetryLogicBytes();
            return;
        }
        if (acceptedRelease != null && BindToAcceptedRelease() is { } mismatch)
        {
            // Signed, yet not the files the release describes: a broken publish; none of it is used.
            HostLog.Error($"manifest {assetBytesUrl} rejected: {mismatch}");
            assetVersions.Clear();
            acceptedRelease = null;
            RetryLogicBytes();
            return;
        }
        step = LoadDllStep.DownLoad;
    }

    /// <summary>
    /// Parses a remote manifest (CR LF lines, empty ones dropped) into <see cref="assetVersions"/>.
    /// A line that cannot make an entry rejects the whole text and leaves the map as it was.
    /// </summary>
    public OrderedDictionary<string, AssetVersion> UpdateAssetVersions(string _assetVersionFile)
    {
        var parsed = ManifestText.Parse(_assetVersionFile);
        assetVersions.Clear();
        foreach (var line in parsed) assetVersions[line.RelativePath] = new AssetVersion(line);
        return assetVersions;
    }

    private void RetryLogicBytes() =>
        Clock.AlarmAt(Clock.LocalNow.AddTicks(30_000_000), RequestLogicBytes);
}
