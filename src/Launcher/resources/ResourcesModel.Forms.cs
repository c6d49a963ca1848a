using Host;
using Host.Logging;
using Host.Web;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>
    /// The release document whose forms this launch may download: the accepted one of a signed build, else
    /// the tree's unsigned document, when it could be read. Null: every file comes plain.
    /// </summary>
    public ReleaseDocument? formsRelease
    {
        get => forms?.Release;
        private set => forms = new FormPlanner(value, FormRefusal, ExternalStorePath, refusedForms);
    }

    // The planner of the document taken; the forms refused are said once however often the document is taken.
    private FormPlanner? forms;
    private readonly HashSet<string> refusedForms = new(StringComparer.Ordinal);

    // The unsigned document asked for beside the manifest; read once the manifest has come.
    private ServerFetch.Fetch? unsignedRelease;

    /// <summary>The forms a file may come in, smallest first (see <see cref="FormPlanner.FormsOf"/>).</summary>
    public IReadOnlyList<FileForm> FormsOf(AssetVersion entry) => forms?.FormsOf(entry) ?? [];

    /// <summary>Where the external store would keep each form of the file the player may ask for, refused ones aside.</summary>
    public IEnumerable<string> FormFilesOf(AssetVersion entry) => forms?.FormFilesOf(entry) ?? [];

    private FormRefusal? formRefusal;

    private FormRefusal FormRefusal => formRefusal ??= new FormRefusal(ExternalStorePath, PlayerKeptFiles(), path => assetVersions.ContainsKey(path));

    /// <summary>What the player keeps beside the external store, which no download may write: the known-good sets, the preferences, the log.</summary>
    private List<string> PlayerKeptFiles()
    {
        var kept = new List<string> { Path.Combine(GameHost.Folders.SaveFolder, KnownGoodStore.FolderName) };
        if (GameHost.Require().Preferences.FilePath is { } preferences) kept.Add(preferences);
        if (Settings.LogFile is { } log) kept.Add(log);
        return kept;
    }

    /// <summary>
    /// The tree's URL: the resource server's for this client's branch and the language's segment. The manifest,
    /// the release documents, the files and their forms are all found under it.
    /// </summary>
    public string TreeUrl => PlainTreeUrl + servedFolder;

    /// <summary>The tree's plain URL, which every player reads: the stable track's full release.</summary>
    public string PlainTreeUrl => (versionInfo?.GetResourcesURL(Run.Config.branch) ?? "") + fixPath;

    // Below the plain tree, where the release this launch took is served: "" for the stable track's full release,
    // else "/tracks/<track>", "/staged" or both. Set by the release check before the manifest is asked for.
    private string servedFolder = "";

    private TreeOrigins? origins;

    /// <summary>
    /// The origins of the tree: <see cref="TreeUrl"/>, then its mirrors, as the accepted release document lists
    /// them in a build that signs its releases, or as the version reply does in one that signs nothing.
    /// </summary>
    public TreeOrigins Origins
    {
        get
        {
            var tree = TreeUrl.TrimEnd('/');
            if (origins == null || origins.Trees[0] != tree)
                origins = new TreeOrigins(tree, signsReleases ? acceptedRelease?.Mirrors : versionInfo?.MirrorsOf(Run.Config.branch).Select(m => m.TrimEnd('/') + fixPath));
            return origins;
        }
    }

    /// <summary>A release document was accepted: its mirrors are the tree's from now on.</summary>
    private void TakeMirrors(ReleaseDocument release)
    {
        if (release.Mirrors.SequenceEqual(Origins.Trees.Skip(1), StringComparer.Ordinal)) return;
        Origins.SetMirrors(release.Mirrors);
        if (release.Mirrors.Count > 0) LaunchText.Info("the tree's mirrors: {0}", string.Join(", ", release.Mirrors));
    }

    /// <summary>Asks for the unsigned build's release document beside the manifest; a tree without one serves plain files only.</summary>
    private void RequestUnsignedRelease(string treeUrl)
    {
        unsignedRelease?.Dispose();
        formsRelease = null;
        releaseUrl = treeUrl + "/" + ReleaseDocument.FileName;
        unsignedRelease = Run.Fetch.Get(releaseUrl, releasePatience, Run.Config.maxReleaseDocumentBytes, FetchSeconds, GameHost.WallClock, mayBeAbsent: true);
    }

    /// <summary>Once the unsigned document has come (or failed), takes its forms and moves on to the download.</summary>
    private IEnumerator<Host.Routines.Wait?> Co_TakeUnsignedForms()
    {
        if (unsignedRelease is { } fetch)
        {
            yield return Host.Routines.Wait.For(fetch);
            unsignedRelease = null;
            using (fetch) formsRelease = ReadUnsignedRelease(fetch.Request);
        }
        step = LoadDllStep.DownLoad;
    }

    private ReleaseDocument? ReadUnsignedRelease(WebRequest request)
    {
        if (request.Result != WebResult.Success)
        {
            LaunchText.Info("{0}: no release document ({1}); every file comes plain", request.Url, request.Error ?? request.Result.ToString());
            return null;
        }
        try
        {
            return ReleaseDocument.Parse(request.Data);
        }
        catch (ReleaseDocumentException failure)
        {
            HostLog.Warning($"release document {request.Url} cannot be read ({failure.Message}); every file comes plain");
            return null;
        }
    }
}
