using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Host.Logging;
using Host.Routines;
using Host.Web;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    // A DER signature over P-256 is at most 72 bytes; anything much longer is not one.
    private const int MaxSignatureBytes = 1024;

    private ReleaseKeys? releaseKeys;

    // The track and the install id of a build that checks signatures: what decides which release it takes.
    private ReleaseStaging? staging;

    // Stretches the fetches' time-outs after release documents that timed out in a row.
    private Patience releasePatience => Run.Fetch.ReleaseDocuments;

    /// <summary>True when the build names release keys: no manifest is used until a signed release vouches for it.</summary>
    public bool signsReleases { get; private set; }

    /// <summary>The release document accepted in this launch; it vouches for the manifest and every file.</summary>
    public ReleaseDocument? acceptedRelease { get; private set; }

    /// <summary>The accepted release document's bytes and signature as fetched, so that a set kept from it can be checked again later.</summary>
    internal SignedRelease? acceptedReleaseSigned { get; private set; }

    /// <summary>The build's release keys; null in a build that signs nothing or whose keys cannot be read.</summary>
    internal ReleaseKeys? ReleaseKeys => releaseKeys;

    /// <summary>URL of the release document last asked for.</summary>
    public string releaseUrl = "";

    /// <summary>The lowest release this player takes, read at start; null in a build that signs nothing or whose keys cannot be read.</summary>
    public ReleaseFloor? releaseFloor { get; private set; }

    /// <summary>Reads the build's release keys and server certificate authority; called once at start, before any request.</summary>
    public void ApplyTrustSettings()
    {
        var config = Run.Config;
        SharedHttp.TrustAuthority(ReadCertificateAuthority(config.m_ServerCertificateAuthority));
        signsReleases = config.signsReleases;
        trustSettingsApplied = true;
        if (!signsReleases)
        {
            HostLog.Warning("this build names no release key: updates are not authenticated, so whoever controls the servers or the network decides what code runs");
            return;
        }
        try
        {
            releaseKeys = ReleaseKeys.FromPem(config.releaseKeys);
            LaunchText.Info("updates must be signed by one of the build's {0} release key(s)", releaseKeys.Count);
            releaseFloor = ReleaseFloor.Read(config.m_PackageRelease, releaseKeys.Ids);
            staging = ReleaseStaging.Of(config, GameHost);
        }
        catch (ReleaseKeyException failure)
        {
            // Never fall back to unsigned updates: a build that meant to check must refuse what it cannot check.
            HostLog.Error($"the build's release keys cannot be used ({failure.Message}); no update will be accepted");
        }
    }

    private X509Certificate2? ReadCertificateAuthority(string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        var path = StreamingAssetPath + file;
        try
        {
            var authority = X509Certificate2.CreateFromPem(File.ReadAllText(path));
            LaunchText.Info("HTTPS servers may also be signed by {0} ({1})", authority.Subject, path);
            return authority;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            HostLog.Error($"the server certificate authority {path} cannot be read ({failure.Message}); only the system's authorities are trusted");
            return null;
        }
    }

    /// <summary>
    /// Fetches and checks the release documents of the player's track and their signatures, then the manifest the
    /// one taken vouches for; the manifest goes on to <see cref="OnGetAssetVersionFile"/> only when its bytes are the
    /// ones signed. A staged release of the track is asked for first and taken when this install is in its rollout;
    /// otherwise the track's full release. Every failure is logged with its URL and asked again 3 seconds later.
    /// </summary>
    private IEnumerator<Wait?> Co_RequestSignedLogicBytes(string plainTreeUrl, int branch)
    {
        acceptedRelease = null;
        acceptedReleaseSigned = null;
        servedFolder = "";
        var config = Run.Config;
        var track = staging?.Track ?? ReleaseTracks.Stable;
        var trackFolder = ReleaseTracks.Folder(track).TrimEnd('/');
        var trackUrl = plainTreeUrl + (trackFolder.Length > 0 ? "/" + trackFolder : "");

        // A staged release of the track, when one is served: only a document this install takes is used.
        using (var stagedFetch = FetchRelease(trackUrl + "/" + ReleaseTracks.StagedFolder, Run.Fetch.StagedReleaseDocuments))
        {
            yield return Wait.For(stagedFetch);
            var (document, signature) = (stagedFetch.Request, stagedFetch.Second);
            if (document.Result == WebResult.Success && signature.Result == WebResult.Success)
            {
                ReleaseFound();
                if (Accept(document.Data, signature.Data, branch, track, staged: true) is { } staged && staging!.Takes(staged, releaseFloor!.Value))
                {
                    servedFolder = (trackFolder.Length > 0 ? "/" + trackFolder : "") + "/" + ReleaseTracks.StagedFolder;
                    Take(staged);
                    yield return Wait.For(Co_RequestSignedManifest(staged, new SignedRelease(document.Data, signature.Data), trackUrl + "/" + ReleaseTracks.StagedFolder));
                    yield break;
                }
            }
            // An error status means no staged release is served; no answer may mean one is, and the launch must not pass it over.
            else if (document.Result == WebResult.ConnectionError || signature.Result == WebResult.ConnectionError)
            {
                Fetched(document, "release document");
                Fetched(signature, "release signature");
                RetryLogicBytes();
                yield break;
            }
        }

        // The track's full release; a track the tree serves no release of yet is offered the stable one.
        using var trackFetch = trackFolder.Length > 0 ? FetchRelease(trackUrl) : null;
        if (trackFetch != null)
        {
            yield return Wait.For(trackFetch);
            if (trackFetch.Request.Result == WebResult.ProtocolError && trackFetch.Second.Result == WebResult.ProtocolError)
                LaunchText.Info("the tree serves no release of the track {0}: the stable release is taken", track);
            else
            {
                servedFolder = "/" + trackFolder;
                yield return Wait.For(Co_TakeFullRelease(trackFetch, branch, track, trackUrl));
                yield break;
            }
        }
        using var releaseFetch = FetchRelease(plainTreeUrl);
        yield return Wait.For(releaseFetch);
        yield return Wait.For(Co_TakeFullRelease(releaseFetch, branch, ReleaseTracks.Stable, plainTreeUrl));
    }

    private ServerFetch.Fetch FetchRelease(string folderUrl, Patience? kind = null)
    {
        releaseUrl = folderUrl + "/" + ReleaseDocument.FileName;
        HostLog.Info("http地址:releaseUrl  " + releaseUrl);
        return Run.Fetch.GetBoth(releaseUrl, Run.Config.maxReleaseDocumentBytes,
            folderUrl + "/" + ReleaseDocument.SignatureFileName, MaxSignatureBytes, kind ?? releasePatience, FetchSeconds, GameHost.WallClock);
    }

    private IEnumerator<Wait?> Co_TakeFullRelease(ServerFetch.Fetch releaseFetch, int branch, string track, string folderUrl)
    {
        var (document, signature) = (releaseFetch.Request, releaseFetch.Second);
        // The pair is one request to its origin: the one that failed, if one did, tells how it went.
        Run.Fetch.Heard(RequestKind.Documents, document.Result == WebResult.Success ? signature : document, Clock.UtcNow);
        if (!Fetched(document, "release document") || !Fetched(signature, "release signature"))
        {
            // Answered, but with no release (a tree published unsigned, an error page, a reply over its cap): no
            // passing fault of the network, and the player must not be left looking at the bar alone.
            if (document.Result is not (WebResult.Success or WebResult.ConnectionError) || signature.Result is not (WebResult.Success or WebResult.ConnectionError))
                ReleaseMissing();
            RetryLogicBytes();
            yield break;
        }
        ReleaseFound();
        var release = Accept(document.Data, signature.Data, branch, track, staged: false);
        if (release == null)
        {
            DocumentUnusable();
            RetryLogicBytes();
            yield break;
        }
        yield return Wait.For(Co_RequestSignedManifest(release, new SignedRelease(document.Data, signature.Data), folderUrl));
    }

    private IEnumerator<Wait?> Co_RequestSignedManifest(ReleaseDocument release, SignedRelease signed, string folderUrl)
    {
        assetBytesUrl = folderUrl + "/" + PackageLayout.ManifestFile;
        HostLog.Info("http地址:logicbytesUrl  " + assetBytesUrl);
        using var manifestFetch = Run.Fetch.Get(assetBytesUrl, Run.Fetch.EngineRequests, Run.Config.maxManifestBytes, FetchSeconds, GameHost.WallClock);
        yield return Wait.For(manifestFetch);
        var manifest = manifestFetch.Request;
        Run.Fetch.Heard(RequestKind.Documents, manifest, Clock.UtcNow);
        ReplyCap.ReportCut(manifest);
        if (manifest.Result != WebResult.Success)
        {
            OnGetAssetVersionFile(false, manifest.Result.ToString());
            yield break;
        }
        // Checked before a line is read: the parser never sees bytes that nobody signed.
        var actual = FileDigest.Of(manifest.Data);
        if (actual != release.Manifest)
        {
            HostLog.Error($"manifest {assetBytesUrl} is not the one release {Number(release.Release)} vouches for ({actual}; signed: {release.Manifest}); it is not read");
            ManifestCheckFailed();
            RetryLogicBytes();
            yield break;
        }
        acceptedRelease = release;
        TakeMirrors(release);
        acceptedReleaseSigned = signed;
        OnGetAssetVersionFile(true, manifest.Text);
    }

    // The first time-out of every document fetch, in seconds, before the fetch helper stretches it.
    private const int FetchSeconds = 5;

    private static bool Fetched(WebRequest request, string what)
    {
        if (request.Result == WebResult.Success) return true;
        if (!ReplyCap.ReportCut(request))
            HostLog.Error($"{what} {request.Url} could not be fetched: {request.Error ?? request.Result.ToString()}");
        return false;
    }

    /// <summary>
    /// The release, once it is signed by a key of the build, readable, for this game, tree and track, current and not
    /// below the release floor, and staged exactly when it is served as staged; else null, and the player is told that
    /// the offered release is refused (a staged one is only logged: the full release is still there). A full release
    /// is taken at once; a staged one only once the install's cohort says so.
    /// </summary>
    private ReleaseDocument? Accept(byte[] bytes, byte[] signature, int branch, string track, bool staged)
    {
        if (releaseKeys == null || releaseFloor == null)
            return Refuse(staged, $"release document {releaseUrl} cannot be checked: none of the build's release keys could be read");
        checkedRelease = null;
        var signer = releaseKeys.SignerOf(bytes, signature);
        if (signer == null)
            return Refuse(staged, $"release document {releaseUrl} is refused: its signature is not by any of the build's {releaseKeys.Count} release key(s)");
        ReleaseDocument release;
        try
        {
            release = ReleaseDocument.Parse(bytes);
        }
        catch (ReleaseDocumentException failure)
        {
            return Refuse(staged, $"release document {releaseUrl} cannot be read: {failure.Message}");
        }
        checkedRelease = release.Release;
        // The game id the version check sends: a build without a "Game" resource is the default game on both.
        var game = Run.Config.gameId;
        if (release.Game != game)
            return Refuse(staged, $"release document {releaseUrl} is for game \"{release.Game}\", not this client's game \"{game}\"");
        if (release.Branch != branch || release.Language != Id)
            return Refuse(staged, $"release document {releaseUrl} describes branch {Number(release.Branch)} language \"{release.Language}\", not this client's branch {Number(branch)} language \"{Id}\"");
        var now = GameHost.WallClock.GetUtcNow();
        if (release.HasExpiredAt(now))
            return Refuse(staged, $"release document {releaseUrl} (release {Number(release.Release)}) expired at {release.Expires.ToString("u", CultureInfo.InvariantCulture)}; the launch does not go on with it");
        var floor = releaseFloor.Value;
        if (release.Release < floor)
            return Refuse(staged, $"release document {releaseUrl} offers release {Number(release.Release)}, below the release floor {Number(floor)} ({releaseFloor.Source}); the launch does not go on with it");
        // Signed, but for other players: a stable player never takes a beta release, wherever it is served.
        if (release.Track != track)
            return Refuse(staged, $"release document {releaseUrl} (release {Number(release.Release)}) is offered on the track \"{release.Track}\", not this player's track \"{track}\"");
        if ((release.Rollout != null) != staged)
            return Refuse(staged, staged
                ? $"release document {releaseUrl} (release {Number(release.Release)}) is served as a staged release and names no rollout"
                : $"release document {releaseUrl} (release {Number(release.Release)}) is staged, and is served where the full release belongs");
        signerOfChecked = signer;
        if (!staged) Take(release);
        return release;
    }

    // The key that signed the document last checked, for the floor once that document is taken.
    private string? signerOfChecked;

    /// <summary>Takes a checked release: the floor rises to it and the player is told nothing is refused any more.</summary>
    private void Take(ReleaseDocument release)
    {
        releaseFloor!.Raise(signerOfChecked!, release.Release);
        RaiseRequiredFrom(release.RequiredFrom);
        Withdraw(LaunchNotice.ReleaseRefused);
        // The same document taken again on each retry of its manifest is no progress: only a new one is.
        if (progressedRelease != release.Release) Run.NoteProgress();
        progressedRelease = release.Release;
        LaunchText.Info("release {0} accepted: signed by a release key of the build, good until {1}", release.Release, release.Expires.ToString("u", CultureInfo.InvariantCulture));
    }

    private ReleaseDocument? Refuse(bool staged, string why)
    {
        // A staged release is an offer beside the full one: refusing it leaves the player the full release, not nothing.
        if (staged)
        {
            HostLog.Error(why + "; the staged release is not taken, the track's full release is");
            return null;
        }
        HostLog.Error(why);
        LastRefusal = (why, checkedRelease);
        Tell(LaunchNotice.ReleaseRefused);
        return null;
    }

    /// <summary>Why the last release document was refused, and its release number when it could be read; null when none was.</summary>
    internal (string Why, long? Release)? LastRefusal { get; private set; }

    private long? progressedRelease;

    // The number of the document being checked, once it is read: a refusal names it for the game.
    private long? checkedRelease;

    /// <summary>The preference that keeps the highest <c>required_from</c> a signed release document has named.</summary>
    public const string RequiredFromPreference = "launcher.required_from";

    /// <summary>The highest release a signed document has required the player to update to before it plays; 0 when none has.</summary>
    internal long RequiredFrom => long.TryParse(GameHost.Preferences.GetString(RequiredFromPreference, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var required) ? required : 0;

    // Never lowered: a later document that says less (or a server that forgets) does not let an old install play.
    private void RaiseRequiredFrom(long? required)
    {
        if (required is not { } value || value <= RequiredFrom) return;
        GameHost.Preferences.SetString(RequiredFromPreference, value.ToString(CultureInfo.InvariantCulture));
        LaunchText.Info("release {0} is required: an installed release below it is not played without updating", value);
    }

    /// <summary>
    /// Gives every entry of a signed manifest its SHA-256 from the accepted release, so that a file is
    /// only good when both digests match. Null when the two disagree on which files there are.
    /// </summary>
    private string? BindToAcceptedRelease()
    {
        var release = acceptedRelease!;
        foreach (var (path, entry) in assetVersions)
        {
            if (!release.Files.TryGetValue(path, out var digest))
                return $"{path} is not in release {Number(release.Release)}";
            if (digest.Size != entry.size)
                return $"{path} has {Number(entry.size)} bytes in the manifest but {Number(digest.Size)} in release {Number(release.Release)}";
            entry.sha256 = digest.Sha256;
        }
        if (release.Files.Count != assetVersions.Count)
            return $"release {Number(release.Release)} lists {Number(release.Files.Count)} files, the manifest {Number(assetVersions.Count)}";
        return null;
    }

    /// <summary>The accepted release's digest of a file in the logic folder, or null when no release vouches for it.</summary>
    public FileDigest? SignedDigestOf(string name) =>
        acceptedRelease != null && acceptedRelease.Files.TryGetValue(bytesFolderName + name, out var digest) ? digest : null;

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
