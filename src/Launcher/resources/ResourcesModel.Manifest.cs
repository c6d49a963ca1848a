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

    // Where the last local read went wrong and why, for the caller that has to say so.
    private string lastReadFailure = "";

    /// <summary>
    /// Reads the initial function table and, on mobile platforms (or when asked to on desktop), the local
    /// manifest. <paramref name="OnComplete"/> follows the table alone and is never called when it cannot be
    /// read; <paramref name="OnUnreadable"/> is then, with the file and the cause, since the install cannot launch.
    /// </summary>
    public void InitTable(Action OnComplete, Action<string>? OnUnreadable = null)
    {
        StartRoutine(ReadText(PackageLayout.InitialFunctionTable, (ok, text) =>
        {
            if (!ok)
            {
                HostLog.Error("InitTable InitialFunctionConfig error");
                OnUnreadable?.Invoke($"the initial function table cannot be read: {lastReadFailure}");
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
            : GetBuiltInFilePath(PackageLayout.TablePath(table));
        path = LoadDll.AsFileLocation(path);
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
                var error = request.Error ?? request.Result.ToString();
                HostLog.Info(error);
                lastReadFailure = $"{path}: {error}";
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
                var parsed = ManifestLine.Parse(line);
                // An entry whose file cannot be read back, or whose digest can never match, would only fail later.
                if (parsed.Unusable() is { } problem) throw new FormatException($"local manifest line skipped: {problem}");
                var entry = new AssetVersion(parsed) { localValid = true };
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
        var config = Run.Config;
        // The documents go where the tree is served now: to a mirror while the first origin is failed. Which of its
        // folders serves this launch's release is the signed routine's to say, from the release documents it finds.
        servedFolder = "";
        var treeUrl = Origins.TreeFor(PackageLayout.ManifestFile, GameHost.Time.Elapsed);
        // The retries' pace is kept per origin under this URL, also while no manifest of a release is asked for yet.
        assetBytesUrl = treeUrl + "/" + PackageLayout.ManifestFile;
        if (signsReleases)
        {
            StartRoutine(Co_RequestSignedLogicBytes(treeUrl, config.branch), nameof(Co_RequestSignedLogicBytes));
            return;
        }
        assetBytesUrl = treeUrl + "/" + PackageLayout.ManifestFile;
        HostLog.Info("http地址:logicbytesUrl  " + assetBytesUrl);
        RequestUnsignedRelease(treeUrl);
        HttpRequest.Instance.EngineWebRequestGet(assetBytesUrl, 5, OnGetAssetVersionFile, config.maxManifestBytes, RequestKind.Documents);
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
        List<ManifestLine> lines;
        try
        {
            lines = ManifestText.Parse(_result);
            if (NotLaunchable(lines) is { } missing) throw new FormatException(missing);
        }
        catch (FormatException failure)
        {
            // A half-read manifest would download half a game; take none of it and ask again.
            HostLog.Error($"manifest {assetBytesUrl} rejected: {failure.Message}");
            ManifestCheckFailed();
            RetryLogicBytes();
            return;
        }
        Replace(lines);
        if (acceptedRelease != null && BindToAcceptedRelease() is { } mismatch)
        {
            // Signed, yet not the files the release describes: a broken publish; none of it is used.
            HostLog.Error($"manifest {assetBytesUrl} rejected: {mismatch}");
            assetVersions.Clear();
            acceptedRelease = null;
            ManifestCheckFailed();
            RetryLogicBytes();
            return;
        }
        ManifestCheckPassed();
        ManifestTaken = true;
        Run.NoteProgress();
        if (signsReleases)
        {
            formsRelease = acceptedRelease;
            step = LoadDllStep.DownLoad;
        }
        else StartRoutine(Co_TakeUnsignedForms(), nameof(Co_TakeUnsignedForms));
    }

    /// <summary>
    /// Parses a remote manifest (CR LF lines, empty ones dropped) into <see cref="assetVersions"/>.
    /// A line that cannot make an entry rejects the whole text and leaves the map as it was.
    /// </summary>
    public OrderedDictionary<string, AssetVersion> UpdateAssetVersions(string _assetVersionFile) => Replace(ManifestText.Parse(_assetVersionFile));

    private OrderedDictionary<string, AssetVersion> Replace(List<ManifestLine> lines)
    {
        assetVersions.Clear();
        foreach (var line in lines) assetVersions[line.RelativePath] = new AssetVersion(line);
        return assetVersions;
    }

    /// <summary>
    /// Why a manifest that reads well still cannot launch a game: it lists nothing, or not the logic assembly,
    /// which the hand-over needs. Taken as it is, it would end the launch; asked again, the server may mend it.
    /// </summary>
    private static string? NotLaunchable(List<ManifestLine> lines)
    {
        if (lines.Count == 0) return "it lists no files";
        const string logic = ManifestLine.Folder + LoadDll.LogicAssemblyFile;
        return lines.Exists(l => l.RelativePath == logic) ? null : $"it has no entry for the logic assembly \"{logic}\"";
    }

    /// <summary>True once a manifest has passed its checks in this launch.</summary>
    internal bool ManifestTaken { get; private set; }

    // Three seconds later, unless the server said when to come back, or the failures have gone on long enough
    // for the retries to back off.
    private void RetryLogicBytes()
    {
        Origins.Failed(PackageLayout.ManifestFile, "the manifest or its release could not be had", GameHost.Time.Elapsed);
        var wait = Run.Fetch.Pace(RequestKind.Documents, assetBytesUrl).NextWait(TimeSpan.FromSeconds(3), Clock.UtcNow);
        Clock.AlarmAt(Clock.LocalNow.Add(wait), RequestLogicBytes);
    }

    /// <summary>A manifest or release document that came but cannot be used counts as a failure of its origin.</summary>
    private void DocumentUnusable() => Run.Fetch.Pace(RequestKind.Documents, assetBytesUrl).Failed();
}
