using System.Globalization;
using Launcher.Contract;
using Publish.History;

namespace Publish;

public sealed partial class PublishPlan
{
    /// <summary>
    /// The tree's last release signed again, unchanged, as a new release with a new expiry: a tree nobody has
    /// published to for a while would otherwise be refused by every player once its documents expire. Only what
    /// the last release's own signed documents name is signed, as for a rollback, and its forms are served on.
    /// </summary>
    /// <exception cref="PublishRefusedException">
    /// The tree has no release; its last release has no kept signed document a trusted key made, or the record, a
    /// kept file or a served form is not what it signs; or a check refuses the new release.
    /// </exception>
    public static PublishPlan Resign(string server, ResignOptions options)
    {
        var notices = new List<string>();
        var history = ReleaseHistory.Open(server);
        var track = TrackOf(options.Track);
        var latest = history.LatestOn(track) ?? throw new PublishRefusedException(history.Latest is null
            ? $"resign: {server} holds no release (its history is empty); publish a build first"
            : $"resign: {server} holds no release of the track \"{track}\"; publish a build on it first");
        // A staged release is signed anew by each step of its rollout; signing it again here would serve it at the plain URLs.
        if (latest.Rollout != null)
            throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture, $"resign: release {latest.Release} is staged on the track \"{latest.Track}\"; raise, halt or finish its rollout (publish rollout), which signs it anew"));
        foreach (var tree in latest.Trees)
            if (ServerTree.Parse(tree) == null)
                throw new PublishRefusedException($"history: {history.RecordFile(latest.Release)} names the tree \"{Printable(tree)}\", which is not a plain tree of the server folder (branch<N> or branch<N>/<language>); nothing was written");
        if (options.ValidFor <= TimeSpan.Zero) throw new PublishRefusedException("--valid-days must be above 0: a release that is already expired helps nobody");
        using var signer = ReadSigningKey(options.SigningKeyPem);
        var now = options.Now ?? DateTimeOffset.UtcNow;

        var trusted = TrustedKeys(signer, options.TrustedKeys);
        using var keys = ReleaseKeys.FromPem(trusted);
        var verified = SignedDocuments.Check(history, latest, keys, "resign");

        var previous = Math.Max(history.Latest!.Release, Publisher.LatestRelease(server, trusted, notices.Add));
        var release = options.Release ?? Math.Max(previous + 1, now.ToUnixTimeSeconds());
        if (release <= previous)
            throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture, $"--release {release} is not above release {previous} already in the server tree; players who have it would refuse this one"));
        PublishChecks.RequireNearRelease(release, now, options.ReleaseFarAhead);
        PublishChecks.RequireNamedKey(signer, latest, options.NewKey);

        var files = KeptServerFiles(server);
        var releases = new Dictionary<string, ReleaseDocument>();
        foreach (var tree in latest.Trees)
        {
            var kept = ReleaseDocument.Parse(history.SignedDocument(latest.Release, tree)!.Value.Document);
            var manifest = OutputFile.Text($"{tree}/{PackageLayout.ManifestFile}", latest.Manifest);
            files.Add(manifest);
            files.AddRange(verified.Logic.Select(f => new OutputFile($"{tree}/{f.RelativePath}", f.Content)));
            foreach (var form in kept.Forms.Values.SelectMany(f => f))
                files.Add(new OutputFile($"{tree}/{form.Path}", ServedForm(server, tree, form, history.SignedDocumentFile(latest.Release, tree), "resign")));
            var (branch, language) = ServerTree.Parse(tree)!.Value;
            var document = ReleaseDocument.Describe(release, now + options.ValidFor, verified.Game, branch, language, manifest.Content,
                verified.Logic.Select(f => KeyValuePair.Create(f.RelativePath, f.Content)), kept.Forms, kept.Mirrors).Staged(latest.Track, null);
            AddDocument(files, tree, document, signer);
            releases[tree] = document;
        }
        return new PublishPlan
        {
            PackageLogic = [],
            ServerLogic = verified.Logic,
            ServerTrees = latest.Trees,
            PackageFiles = [],
            ServerFiles = files,
            Notices = notices,
            Release = release,
            IsSigned = true,
            Releases = releases,
            History = latest with { Release = release, Published = now },
            KeptReleases = KeptCount(latest.Settings),
        };
    }

    // The forms are not kept in the history; the tree's own copy is signed again only when it is what was signed.
    private static byte[] ServedForm(string server, string tree, FileForm form, string signedWhere, string command)
    {
        var path = Path.Combine(server, tree, form.Path.Replace('/', Path.DirectorySeparatorChar));
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
        return bytes != null && form.Transfer.Matches(bytes)
            ? bytes
            : throw new PublishRefusedException($"{command}: {path} is {(bytes is null ? "missing" : "not the form " + signedWhere + " signs")}; publish the build again instead; nothing was written");
    }
}

/// <summary>What a re-signing is asked to do.</summary>
public sealed record ResignOptions
{
    /// <summary>The private key (PEM) that signs the new release.</summary>
    public required string SigningKeyPem { get; init; }

    /// <summary>Public keys (PEM) besides the signing key's whose signed documents vouch for the last release (the key it was signed with, when another).</summary>
    public IReadOnlyList<string> TrustedKeys { get; init; } = [];

    /// <summary>The new release's number; null takes the current Unix time, or one above the last release when that is higher.</summary>
    public long? Release { get; init; }

    public TimeSpan ValidFor { get; init; } = TimeSpan.FromDays(30);

    public bool NewKey { get; init; }

    public bool ReleaseFarAhead { get; init; }

    /// <summary>The moment of the re-signing; null is now.</summary>
    public DateTimeOffset? Now { get; init; }

    /// <summary>The track whose last release is signed again.</summary>
    public string Track { get; init; } = Launcher.Contract.ReleaseTracks.Stable;
}
