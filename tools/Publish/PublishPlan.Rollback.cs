using System.Globalization;
using System.Text.Json;
using Launcher.Contract;
using Publish.History;

namespace Publish;

public sealed partial class PublishPlan
{
    /// <summary>
    /// Release <paramref name="to"/>'s files, from the server tree's history, published again as a new, higher
    /// release: players take it as they take any newer release, so they come back to those files without a
    /// release floor ever going down. The version server's files stay as they are.
    /// </summary>
    /// <exception cref="PublishRefusedException">
    /// The release is no longer kept; a record names a tree that is not a plain tree of the server folder; signing,
    /// the release has no kept signed document a trusted key made, or the record or a kept file is not what it signs;
    /// a kept file is damaged; or a check refuses it.
    /// </exception>
    public static PublishPlan Rollback(string server, long to, RollbackOptions options)
    {
        var notices = new List<string>();
        var history = ReleaseHistory.Open(server);
        var kept = history.Find(to) ?? throw new PublishRefusedException(NotKept(history, to));
        var latest = history.Latest!;
        foreach (var record in new[] { kept, latest })
            foreach (var tree in record.Trees)
                if (ServerTree.Parse(tree) == null)
                    throw new PublishRefusedException($"history: {history.RecordFile(record.Release)} names the tree \"{Printable(tree)}\", which is not a plain tree of the server folder (branch<N> or branch<N>/<language>); nothing was written");
        using var signer = options.SigningKeyPem is { } pem ? ReadSigningKey(pem) : null;
        var now = options.Now ?? DateTimeOffset.UtcNow;
        if (signer == null && latest.Trees.Any(t => File.Exists(Path.Combine(server, t, ReleaseDocument.SignatureFileName))))
            throw new PublishRefusedException("rollback: the tree's releases are signed, and its players take no other; give --sign-with");
        // A staged release rolled back to is published to everyone: that is what a rollback does.
        if (history.LatestOn(kept.Track) is { Rollout: null } onTrack && to == onTrack.Release)
            return NothingToRollBack(server, kept, notices);

        // The record and the kept files are the server's to edit; only what the key holder signed is signed again.
        var trusted = TrustedKeys(signer, options.TrustedKeys);
        using var keys = ReleaseKeys.FromPem(trusted);
        var verified = signer == null ? null : SignedDocuments.Check(history, kept, keys);
        var logic = verified?.Logic ?? UnsignedLogic(history, kept);

        var previous = Math.Max(latest.Release, signer != null ? Publisher.LatestRelease(server, trusted, notices.Add) : 0);
        var release = options.Release ?? Math.Max(previous + 1, now.ToUnixTimeSeconds());
        if (release <= previous)
            throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture, $"--release {release} is not above release {previous} already in the server tree; players who have it would refuse this one"));
        PublishChecks.RequireNearRelease(release, now, options.ReleaseFarAhead);
        if (signer != null) PublishChecks.RequireNamedKey(signer, latest, options.NewKey);

        var game = verified?.Game ?? Member(kept.Settings, "game") ?? PackageLayout.DefaultGameId;
        var files = KeptServerFiles(server);
        var releases = new Dictionary<string, ReleaseDocument>();
        foreach (var tree in kept.Trees)
        {
            var manifest = OutputFile.Text($"{tree}/{PackageLayout.ManifestFile}", kept.Manifest);
            files.Add(manifest);
            files.AddRange(logic.Select(f => new OutputFile($"{tree}/{f.RelativePath}", f.Content)));
            if (signer == null) continue;
            var (branch, language) = ServerTree.Parse(tree)!.Value;
            // The mirrors come from the document the check above verified, never from the record the operator can edit.
            var mirrors = ReleaseDocument.Parse(history.SignedDocument(kept.Release, tree)!.Value.Document).Mirrors;
            var document = ReleaseDocument.Describe(release, now + options.ValidFor, game, branch, language, manifest.Content,
                logic.Select(f => KeyValuePair.Create(f.RelativePath, f.Content)), null, mirrors).Staged(kept.Track, null);
            AddDocument(files, tree, document, signer);
            releases[tree] = document;
        }
        return new PublishPlan
        {
            PackageLogic = [],
            ServerLogic = logic,
            ServerTrees = kept.Trees,
            PackageFiles = [],
            ServerFiles = files,
            Notices = notices,
            Release = release,
            IsSigned = signer != null,
            Releases = releases,
            History = kept with { Release = release, Published = now, PackageKeys = latest.PackageKeys, Rollout = null },
            KeptReleases = KeptCount(latest.Settings),
        };
    }

    // The trees stay as they are: nothing is signed, and no kept file is read.
    private static PublishPlan NothingToRollBack(string server, HistoryRelease kept, List<string> notices) => new()
    {
        PackageLogic = [],
        ServerLogic = [],
        ServerTrees = kept.Trees,
        PackageFiles = [],
        ServerFiles = KeptServerFiles(server),
        Notices = notices,
        Release = kept.Release,
        Unchanged = kept.Release,
        History = kept,
        KeptReleases = KeptCount(kept.Settings),
    };

    private static string NotKept(ReleaseHistory history, long to)
    {
        var kept = history.Releases.Count == 0
            ? "it keeps none"
            : "it keeps " + string.Join(", ", history.Releases.Select(r => r.Release.ToString(CultureInfo.InvariantCulture)));
        return string.Create(CultureInfo.InvariantCulture,
            $"rollback --to {to}: release {to} is no longer in the server tree's history ({kept}); publish the build of release {to} again (--settings with its --game-bin)");
    }

    // The version server's files as the last publish left them: a rollback changes which files the trees serve, not where they are.
    private static List<OutputFile> KeptServerFiles(string server) =>
        [.. new[] { VersionServerSettingsFile, VersionReplyFile, NginxLocations.File }
            .Where(name => File.Exists(Path.Combine(server, name)))
            .Select(name => new OutputFile(name, File.ReadAllBytes(Path.Combine(server, name))))];

    private static List<string> TrustedKeys(System.Security.Cryptography.ECDsa? signer, IReadOnlyList<string> given)
    {
        var keys = signer == null ? new List<string>() : [ReleaseKeys.PublicPemOf(signer)];
        foreach (var key in given)
        {
            PackageTrust.CheckPublicKey(key, "--trust-key");
            keys.Add(key);
        }
        return keys;
    }

    // An unsigned tree's players take whatever the server gives them; the record is all there is to go by.
    private static List<ShippedFile> UnsignedLogic(ReleaseHistory history, HistoryRelease kept)
    {
        List<ManifestLine> lines;
        try
        {
            lines = ManifestText.Parse(kept.Manifest);
        }
        catch (FormatException failure)
        {
            throw new PublishRefusedException($"history: the manifest in {history.RecordFile(kept.Release)} cannot be read ({failure.Message})");
        }
        return [.. kept.Files.Select(f => new ShippedFile(ManifestLine.FileNameOf(f.RelativePath), f.RelativePath,
            lines.FirstOrDefault(l => l.RelativePath == f.RelativePath).Extension ?? LogicFiles.Extension, history.ReadFile(f.Sha256)))];
    }

    private static string? Member(JsonElement? settings, string name) =>
        settings is { ValueKind: JsonValueKind.Object } s && s.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int KeptCount(JsonElement? settings) =>
        settings is { ValueKind: JsonValueKind.Object } s && s.TryGetProperty("keptReleases", out var value) && value.TryGetInt32(out var count) && count >= 1
            ? count
            : ReleaseHistory.DefaultKeptReleases;
}

/// <summary>What a rollback is asked to do, beside the release to return to.</summary>
public sealed record RollbackOptions
{
    /// <summary>The private key (PEM) that signs the new release; required when the tree's releases are signed.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>The new release's number; null takes the current Unix time, or one above the last release when that is higher.</summary>
    public long? Release { get; init; }

    public TimeSpan ValidFor { get; init; } = TimeSpan.FromDays(30);

    public bool NewKey { get; init; }

    public bool ReleaseFarAhead { get; init; }

    /// <summary>
    /// Public keys (PEM) besides the signing key's whose signed documents vouch for a kept release: the key a
    /// release was signed with before a rotation.
    /// </summary>
    public IReadOnlyList<string> TrustedKeys { get; init; } = [];

    /// <summary>The moment of the rollback; null is now.</summary>
    public DateTimeOffset? Now { get; init; }
}
