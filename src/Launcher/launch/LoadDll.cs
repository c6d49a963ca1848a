using Host.Logging;
using Host.Routines;
using Host.Scenes;
using Host.Web;

namespace Launcher;

/// <summary>
/// The launcher's entry point and step driver. On start it fixes process-wide settings, brings up the
/// resource model and reads the local tables; then every frame it starts the work of the step it finds
/// (setting Wait first), until the hand-over starts the game and leaves this component inert.
/// </summary>
public sealed partial class LoadDll : Component
{
    /// <summary>The launch scene's canvas; the launch window goes under it and it is hidden at the hand-over.</summary>
    public Node? m_UICanvas;

    /// <summary>True once the launcher has torn itself down; the per-frame call then only watches the game start.</summary>
    public bool stop;

    /// <summary>The launch this controller drives: the one begun on its host (see <see cref="LaunchScene"/>).</summary>
    internal LaunchRun Run => LaunchRun.Of(GameHost);

    /// <summary>The settings the launch runs with.</summary>
    public LauncherSettings Settings => Run.Settings;

    /// <summary>What the launch has come to; the one its player reads.</summary>
    public LaunchResult Result => Run.Result;

    protected override void OnStarted()
    {
        GameHost.FixCulture("en-US");
        SharedHttp.SetConnectionLimit(100);
        AotSdkUtility.Instance.Init();
        // The window's art is read on a worker from here on, beside the warm-up and the tables.
        ResourcesModel.Instance.BeginReadingBuiltInArt();
        // The code of the launch compiles on a worker meanwhile; the frames go on while it does.
        if (LaunchWarmUp.Of(GameHost) is { IsDone: false } warmUp) StartRoutine(BeginAfter(warmUp), nameof(BeginAfter));
        else Begin();
    }

    private IEnumerator<Wait?> BeginAfter(IPendingWork warmUp)
    {
        yield return Wait.For(warmUp);
        Begin();
    }

    private void Begin()
    {
        ResourcesModel.Instance.Init();
        ReviewLastStart();
        // A build that cannot say who it is must not ask the version server as nobody.
        if (Run.ReadConfig() == null)
        {
            // Seen: a mistyped package folder was reported as a text resource missing from the build.
            var package = GameHost.Folders.PackageFolder;
            CannotLaunch(InstallFacts.PackageMissing(package) is { } missing
                ? $"the package folder {package} {missing}"
                : Run.ConfigProblem ?? "the build configuration cannot be read");
            return;
        }
        // Before the first request: which keys sign updates, and which authorities vouch for HTTPS servers.
        ResourcesModel.Instance.ApplyTrustSettings();
        ResourcesModel.Instance.InitTable(OnTablesRead, CannotLaunch);
    }

    /// <summary>The install cannot launch: say why at once, stop, and let the player show it.</summary>
    private void CannotLaunch(string reason)
    {
        HostLog.Error("the install cannot launch: " + reason);
        stop = true;
        Result.End(LaunchOutcome.InstallUnusable, reason, GameHost.Time.Elapsed);
    }

    private void OnTablesRead()
    {
        // The language needs only the table: chosen now, it leaves the frame that opens the window to the window.
        ResourcesModel.Instance.InitDefaultLanguage();
        // The window's art is read on a worker meanwhile; the frames go on until it is in.
        if (ResourcesModel.Instance.BuiltInArtPending is { } reading) StartRoutine(OpenWindowAfter(reading), nameof(OpenWindowAfter));
        else OpenWindowAndAskForTheVersion();
    }

    private IEnumerator<Wait?> OpenWindowAfter(IPendingWork reading)
    {
        yield return Wait.For(reading);
        OpenWindowAndAskForTheVersion();
    }

    private void OpenWindowAndAskForTheVersion()
    {
        var model = ResourcesModel.Instance;
        if (m_UICanvas != null) model.OpenWindow(ResourcesModel.LaunchWindowName, m_UICanvas);
        ResourcesModel.step = LoadDllStep.RequestVersion;
    }

    protected override void OnFrame()
    {
        if (stop)
        {
            NoteGameStart();
            WatchProbation();
            return;
        }
        switch (ResourcesModel.step)
        {
            case LoadDllStep.RequestVersion:
                ResourcesModel.step = LoadDllStep.Wait;
                ResourcesModel.Instance.RequestVersionCheck();
                break;
            case LoadDllStep.PrepareDownLoad:
                ResourcesModel.step = LoadDllStep.Wait;
                PrepareDownLoad();
                break;
            case LoadDllStep.DownLoad:
                ResourcesModel.step = LoadDllStep.Wait;
                BeginDownload();
                break;
            case LoadDllStep.ReadBytes:
                ResourcesModel.step = LoadDllStep.Wait;
                StartRoutine(ReadDllBytes(StartGame), nameof(ReadDllBytes));
                break;
        }
    }

    private void PrepareDownLoad() => ResourcesModel.Instance.RequestLogicBytes();

    /// <summary>
    /// Tests every remote entry against the external store and the local manifest, and downloads what fails.
    /// Files of the external store are read (and hashed) on workers, so no frame waits for them; when none
    /// of the entries has a file there, nothing is read and the verdict comes within this call.
    /// </summary>
    private void BeginDownload()
    {
        if (PlaysKnownGoodInstead()) return;
        var entries = ResourcesModel.Instance.assetVersions.Values.ToArray();
        // Which rule holds for an entry is decided now: the external copy when it exists, else the shipped one.
        var existed = Array.ConvertAll(entries, e => File.Exists(e.ExternalPath));
        if (!existed.Contains(true))
        {
            CompareManifests(entries, existed, null);
            return;
        }
        StartRoutine(ReadExternalCopies(entries, existed), nameof(BeginDownload));
    }

    private IEnumerator<Wait?> ReadExternalCopies(AssetVersion[] entries, bool[] existed)
    {
        var checks = LocalCopyChecks.Start(entries.Select(e => e.CopyToCheck));
        yield return Wait.For(checks);
        CompareManifests(entries, existed, checks);
    }

    private void CompareManifests(AssetVersion[] entries, bool[] existed, LocalCopyChecks? checks)
    {
        var model = ResourcesModel.Instance;
        var toDownload = new List<AssetVersion>();
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            model.localAssetVersions.TryGetValue(entry.relativePath, out var local);
            var copy = checks != null ? checks[i] : new LocalCopy(entry.ExternalPath, false, 0, null, null);
            entry.localValid = entry.Judge(copy, existed[i], local);
            if (!entry.localValid) toDownload.Add(entry);
        }
        LaunchText.Info("需要下载的文件数量：{0}", toDownload.Count);
        if (toDownload.Count == 0)
        {
            DownloadComplete();
            return;
        }
        try
        {
            Directory.CreateDirectory(model.ExternalStorePath);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            // The downloads make their own folders, and fail and are tried again until they can: a store that
            // cannot be made now must not leave the launch waiting at this step for ever.
            LaunchText.Error("{0}: the external store cannot be made: {1}", model.ExternalStorePath, problem.Message);
        }
        DownLoadAndDiscompressTask.Instance.Prepare(toDownload, DownloadComplete);
    }

    private void DownloadComplete() => ResourcesModel.step = LoadDllStep.ReadBytes;
}
