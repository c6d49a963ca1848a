using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DirerAdaVEZ;
using Host.Logging;
using Host.Routines;
using Host.Web;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>What the launch window tells the player when the update server offers an expired or older release.</summary>
    public const string OutdatedReleaseNotice = "The update server offers an outdated release; the game cannot be updated from it.";

    /// <summary>The highest release number this player has accepted, kept across launches against replayed releases.</summary>
    internal const string AcceptedReleaseKey = "ACCEPTED_RELEASE";

    // A DER signature over P-256 is at most 72 bytes; anything much longer is not one.
    private const int MaxSignatureBytes = 1024;

    private ReleaseKeys? releaseKeys;

    // Stretches the fetches' time-outs after release documents that timed out in a row.
    private readonly Patience releasePatience = new("release documents");

    /// <summary>True when the build names release keys: no manifest is used until a signed release vouches for it.</summary>
    public bool signsReleases { get; private set; }

    /// <summary>The release document accepted in this launch; it vouches for the manifest and every file.</summary>
    public ReleaseDocument? acceptedRelease { get; private set; }

    /// <summary>URL of the release document last asked for.</summary>
    public string releaseUrl = "";

    /// <summary>A text for the launch window about the update server, or null while there is nothing to say.</summary>
    public string? updateNotice { get; private set; }

    /// <summary>Reads the build's release keys and server certificate authority; called once at start, before any request.</summary>
    public void ApplyTrustSettings()
    {
        var config = VersionConfigEx.Get();
        SharedHttp.TrustAuthority(ReadCertificateAuthority(config?.m_ServerCertificateAuthority));
        signsReleases = config?.signsReleases ?? false;
        if (!signsReleases)
        {
            HostLog.Warning("this build names no release key: updates are not authenticated, so whoever controls the servers or the network decides what code runs");
            return;
        }
        try
        {
            releaseKeys = ReleaseKeys.FromPem(config!.releaseKeys);
            LaunchText.Info("updates must be signed by one of the build's {0} release key(s)", releaseKeys.Count);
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
    /// Fetches and checks the release document and its signature, then the manifest it vouches for; the
    /// manifest goes on to <see cref="OnGetAssetVersionFile"/> only when its bytes are the ones signed.
    /// Every failure is logged with its URL and asked again 3 seconds later.
    /// </summary>
    private IEnumerator<Wait?> Co_RequestSignedLogicBytes(string treeUrl, int branch)
    {
        acceptedRelease = null;
        releaseUrl = treeUrl + "/" + ReleaseDocument.FileName;
        var signatureUrl = treeUrl + "/" + ReleaseDocument.SignatureFileName;
        var config = VersionConfigEx.Get();
        HostLog.Info("http地址:releaseUrl  " + releaseUrl);

        using var document = Fetch(releaseUrl, config?.maxReleaseDocumentBytes ?? VersionConfigEx.DefaultMaxReleaseDocumentBytes, releasePatience);
        using var signature = Fetch(signatureUrl, MaxSignatureBytes, releasePatience);
        yield return Wait.For(document);
        yield return Wait.For(signature);
        if (document.TimedOut || signature.TimedOut) releasePatience.TimedOut();
        else if (document.Result == WebResult.Success && signature.Result == WebResult.Success) releasePatience.Answered();
        if (!Fetched(document, "release document") || !Fetched(signature, "release signature"))
        {
            RetryLogicBytes();
            yield break;
        }
        var release = Accept(document.Data, signature.Data, branch);
        if (release == null)
        {
            RetryLogicBytes();
            yield break;
        }

        var manifestPatience = HttpRequest.Instance.EngineRequestPatience;
        using var manifest = Fetch(assetBytesUrl, config?.maxManifestBytes ?? VersionConfigEx.DefaultMaxManifestBytes, manifestPatience);
        yield return Wait.For(manifest);
        if (manifest.TimedOut) manifestPatience.TimedOut();
        else if (manifest.Result == WebResult.Success) manifestPatience.Answered();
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
            RetryLogicBytes();
            yield break;
        }
        acceptedRelease = release;
        OnGetAssetVersionFile(true, manifest.Text);
    }

    private WebRequest Fetch(string url, long maxBytes, Patience patience)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = (int)patience.Seconds(5);
        // On the host's clock, as the exchanges' own limits are: the device's in a player.
        request.TimeoutClock = GameHost.WallClock;
        return ReplyCap.Apply(request, maxBytes).Send();
    }

    private static bool Fetched(WebRequest request, string what)
    {
        if (request.Result == WebResult.Success) return true;
        if (!ReplyCap.ReportCut(request))
            HostLog.Error($"{what} {request.Url} could not be fetched: {request.Error ?? request.Result.ToString()}");
        return false;
    }

    /// <summary>The release, once it is signed by a key of the build, readable, for this game and tree, current and not older than one accepted before; else null.</summary>
    private ReleaseDocument? Accept(byte[] bytes, byte[] signature, int branch)
    {
        if (releaseKeys == null)
        {
            HostLog.Error($"release document {releaseUrl} cannot be checked: none of the build's release keys could be read");
            return null;
        }
        if (!releaseKeys.Verify(bytes, signature))
        {
            HostLog.Error($"release document {releaseUrl} is refused: its signature is not by any of the build's {releaseKeys.Count} release key(s)");
            return null;
        }
        ReleaseDocument release;
        try
        {
            release = ReleaseDocument.Parse(bytes);
        }
        catch (ReleaseDocumentException failure)
        {
            HostLog.Error($"release document {releaseUrl} cannot be read: {failure.Message}");
            return null;
        }
        // The game id the version check sends: a build without a "Game" resource is the default game on both.
        var game = VersionConfigEx.Get()?.gameId ?? PackageLayout.DefaultGameId;
        if (release.Game != game)
        {
            HostLog.Error($"release document {releaseUrl} is for game \"{release.Game}\", not this client's game \"{game}\"");
            return null;
        }
        if (release.Branch != branch || release.Language != Id)
        {
            HostLog.Error($"release document {releaseUrl} describes branch {Number(release.Branch)} language \"{release.Language}\", not this client's branch {Number(branch)} language \"{Id}\"");
            return null;
        }
        var now = GameHost.WallClock.GetUtcNow();
        if (release.HasExpiredAt(now))
        {
            Outdated($"release document {releaseUrl} (release {Number(release.Release)}) expired at {release.Expires.ToString("u", CultureInfo.InvariantCulture)}");
            return null;
        }
        var highest = HighestAcceptedRelease();
        if (release.Release < highest)
        {
            Outdated($"release document {releaseUrl} offers release {Number(release.Release)}, older than release {Number(highest)} accepted before");
            return null;
        }
        if (release.Release > highest) LocalSave.SetString(AcceptedReleaseKey, release.Release.ToString(CultureInfo.InvariantCulture));
        updateNotice = null;
        LaunchText.Info("release {0} accepted: signed by a release key of the build, good until {1}", release.Release, release.Expires.ToString("u", CultureInfo.InvariantCulture));
        return release;
    }

    private void Outdated(string why)
    {
        HostLog.Error(why + "; the launch does not go on with it");
        updateNotice = OutdatedReleaseNotice;
    }

    private static long HighestAcceptedRelease()
    {
        var stored = LocalSave.GetString(AcceptedReleaseKey);
        if (stored.Length == 0) return 0;
        if (long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var highest)) return highest;
        HostLog.Warning($"preference {AcceptedReleaseKey} holds \"{stored}\", not a release number; it is read as 0");
        return 0;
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
