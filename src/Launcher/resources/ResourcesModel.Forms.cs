using DirerAdaVEZ;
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
    public ReleaseDocument? formsRelease { get; private set; }

    // The unsigned document asked for beside the manifest; read once the manifest has come.
    private WebRequest? unsignedRelease;

    /// <summary>
    /// The forms a file may come in, smallest first. An unsigned document is only a hint: its forms are taken
    /// for a file only when it gives the manifest's size, and what they decode to must still pass the manifest's checks.
    /// </summary>
    public IReadOnlyList<FileForm> FormsOf(AssetVersion entry)
    {
        if (formsRelease is not { } release) return [];
        if (!release.Files.TryGetValue(entry.relativePath, out var digest) || digest.Size != entry.size) return [];
        var forms = release.FormsOf(entry.relativePath);
        foreach (var form in forms)
        {
            if (FormRefusal.Of(form, entry) is not { } why) continue;
            // Asked for again at every pass and for the held copies: said once, and the file comes plain.
            if (refusedForms.Add(entry.relativePath + "\n" + form.Path))
                HostLog.Warning($"{entry.relativePath}: {form.Kind} {form.Path} is refused: {why}; the file comes plain");
            return [];
        }
        return [.. forms.OrderBy(f => f.Transfer.Size)];
    }

    /// <summary>Where the external store would keep each form of the file the player may ask for, refused ones aside.</summary>
    public IEnumerable<string> FormFilesOf(AssetVersion entry)
    {
        if (formsRelease is not { } release) yield break;
        foreach (var form in release.FormsOf(entry.relativePath))
            if (FormRefusal.Of(form, entry) == null && StorePath.Confine(ExternalStorePath, form.Path) is { } file) yield return file;
    }

    private readonly HashSet<string> refusedForms = new(StringComparer.Ordinal);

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

    /// <summary>The tree's URL the forms' paths are relative to.</summary>
    public string TreeUrl => (versionInfo?.GetResourcesURL(VersionConfigEx.Get()?.branch ?? 0) ?? "") + fixPath;

    /// <summary>Asks for the unsigned build's release document beside the manifest; a tree without one serves plain files only.</summary>
    private void RequestUnsignedRelease(string treeUrl)
    {
        unsignedRelease?.Dispose();
        formsRelease = null;
        releaseUrl = treeUrl + "/" + ReleaseDocument.FileName;
        unsignedRelease = Fetch(releaseUrl, VersionConfigEx.Get()?.maxReleaseDocumentBytes ?? VersionConfigEx.DefaultMaxReleaseDocumentBytes, releasePatience);
    }

    /// <summary>Once the unsigned document has come (or failed), takes its forms and moves on to the download.</summary>
    private IEnumerator<Host.Routines.Wait?> Co_TakeUnsignedForms()
    {
        if (unsignedRelease is { } request)
        {
            yield return Host.Routines.Wait.For(request);
            unsignedRelease = null;
            if (request.TimedOut) releasePatience.TimedOut();
            else if (request.Result == WebResult.Success) releasePatience.Answered();
            using (request) formsRelease = ReadUnsignedRelease(request);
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
