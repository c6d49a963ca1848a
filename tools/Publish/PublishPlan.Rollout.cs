using System.Globalization;
using Launcher.Contract;
using Publish.History;

namespace Publish;

public sealed partial class PublishPlan
{
    /// <summary>
    /// The running rollout of <paramref name="track"/> raised to <paramref name="percent"/>, halted, or, at 100,
    /// made the track's full release: each a new, higher release of the same signed files with a new expiry. The salt
    /// stays, so an install in the rollout stays in it; only a halt may lower the share.
    /// </summary>
    /// <exception cref="PublishRefusedException">
    /// No rollout runs on the track; the share is lower without a halt, or not a share; the staged release has no kept
    /// signed document a trusted key made, or a kept file or a served form is not what it signs; or a check refuses it.
    /// </exception>
    public static PublishPlan Rollout(string server, string track, decimal? percent, bool halt, ResignOptions options)
    {
        track = TrackOf(track);
        var history = ReleaseHistory.Open(server);
        var staged = history.LatestOn(track) is { Rollout: { } running } last ? (Record: last, Rollout: running) : default;
        if (staged.Record is null)
            throw new PublishRefusedException(history.LatestOn(track) is { } full
                ? string.Create(CultureInfo.InvariantCulture, $"rollout: no rollout runs on the track \"{track}\": its last release, {full.Release}, is full (publish with --rollout to stage one)")
                : $"rollout: the track \"{track}\" has no release in {server}");
        if (percent is null && !halt) throw new PublishRefusedException("rollout: give --percent, --halt or both");
        var points = staged.Rollout.BasisPoints;
        if (percent is { } given)
        {
            points = ReleaseRollout.BasisPointsOf(given)
                ?? throw new PublishRefusedException($"rollout --percent {given.ToString(CultureInfo.InvariantCulture)}: a share of installs is above 0 and at most 100, in steps of 0.01");
            // Installs between the two shares hold the release already; a lower share only stops new ones, which is a halt.
            if (points < staged.Rollout.BasisPoints && !halt)
                throw new PublishRefusedException($"rollout --percent {given.ToString(CultureInfo.InvariantCulture)} is below the running {staged.Rollout.Percent} %: installs that hold the release keep it, so lowering stops only new ones; give --halt with it if that is meant");
            if (points == Cohort.Scale && halt) throw new PublishRefusedException("rollout: --halt with --percent 100 says two things; give one");
        }
        var rollout = points == Cohort.Scale ? null : staged.Rollout with { BasisPoints = points, Halted = halt || (staged.Rollout.Halted && points == staged.Rollout.BasisPoints) };
        return SignedAgain(server, history, staged.Record, staged.Record.Trees, track, rollout, options, "rollout");
    }

    /// <summary>
    /// The last full release of the track <paramref name="from"/> offered on <paramref name="to"/> as a new, higher
    /// release: the same files and digests, forms included, signed anew for the other track; nothing is rebuilt.
    /// </summary>
    /// <exception cref="PublishRefusedException">The tracks are the same or not names; <paramref name="from"/> has no full release; or as for a rollback.</exception>
    public static PublishPlan Promote(string server, string from, string to, ResignOptions options)
    {
        from = TrackOf(from);
        to = TrackOf(to);
        if (from == to) throw new PublishRefusedException($"promote: --from and --to both name \"{from}\"");
        var history = ReleaseHistory.Open(server);
        var source = history.LatestFullOn(from)
            ?? throw new PublishRefusedException($"promote: the track \"{from}\" has no full release in {server} (a staged one is promoted once it reaches 100 %)");
        return SignedAgain(server, history, source, [.. source.Trees.Select(t => ServerTree.OnTrack(t, to))], to, null, options, "promote");
    }

    // A mirror serves a copy of the whole server folder: the release's new folder there is where it moves here.
    private static List<string> MovedMirrors(IReadOnlyList<string> mirrors, string from, string to) =>
        [.. mirrors.Select(m => m.EndsWith("/" + from, StringComparison.Ordinal) ? m[..^from.Length] + to : m)];

    /// <summary>
    /// A kept release's signed files written again as a new release into <paramref name="trees"/>, on
    /// <paramref name="track"/>, staged by <paramref name="rollout"/> or full; its forms are taken from where they are served.
    /// </summary>
    private static PublishPlan SignedAgain(string server, ReleaseHistory history, HistoryRelease source, IReadOnlyList<string> trees, string track,
        ReleaseRollout? rollout, ResignOptions options, string command)
    {
        var notices = new List<string>();
        foreach (var tree in source.Trees.Concat(trees))
            if (ServerTree.Parse(tree) == null)
                throw new PublishRefusedException($"history: {history.RecordFile(source.Release)} names the tree \"{Printable(tree)}\", which is not a plain tree of the server folder; nothing was written");
        if (options.ValidFor <= TimeSpan.Zero) throw new PublishRefusedException("--valid-days must be above 0: a release that is already expired helps nobody");
        using var signer = ReadSigningKey(options.SigningKeyPem);
        var now = options.Now ?? DateTimeOffset.UtcNow;
        var trusted = TrustedKeys(signer, options.TrustedKeys);
        using var keys = ReleaseKeys.FromPem(trusted);
        var verified = SignedDocuments.Check(history, source, keys, command);

        var latest = history.Latest!;
        var previous = Math.Max(latest.Release, Publisher.LatestRelease(server, trusted, notices.Add));
        var release = options.Release ?? Math.Max(previous + 1, now.ToUnixTimeSeconds());
        if (release <= previous)
            throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture, $"--release {release} is not above release {previous} already in the server tree; players who have it would refuse this one"));
        PublishChecks.RequireNearRelease(release, now, options.ReleaseFarAhead);
        PublishChecks.RequireNamedKey(signer, latest, options.NewKey);

        var files = KeptServerFiles(server);
        var releases = new Dictionary<string, ReleaseDocument>();
        foreach (var (from, tree) in source.Trees.Zip(trees))
        {
            var kept = ReleaseDocument.Parse(history.SignedDocument(source.Release, from)!.Value.Document);
            var servedFrom = ServerTree.Served(from, source.Rollout != null);
            var served = ServerTree.Served(tree, rollout != null);
            var manifest = OutputFile.Text($"{served}/{PackageLayout.ManifestFile}", source.Manifest);
            files.Add(manifest);
            files.AddRange(verified.Logic.Select(f => new OutputFile($"{served}/{f.RelativePath}", f.Content)));
            foreach (var form in kept.Forms.Values.SelectMany(f => f))
                files.Add(new OutputFile($"{served}/{form.Path}", ServedForm(server, servedFrom, form, history.SignedDocumentFile(source.Release, from), command)));
            var (branch, language) = ServerTree.Parse(tree)!.Value;
            var document = ReleaseDocument.Describe(release, now + options.ValidFor, verified.Game, branch, language, manifest.Content,
                verified.Logic.Select(f => KeyValuePair.Create(f.RelativePath, f.Content)), kept.Forms, MovedMirrors(kept.Mirrors, servedFrom, served)).Staged(track, rollout);
            AddDocument(files, served, document, signer);
            releases[tree] = document;
        }
        return new PublishPlan
        {
            PackageLogic = [],
            ServerLogic = verified.Logic,
            ServerTrees = trees,
            PackageFiles = [],
            ServerFiles = files,
            Notices = notices,
            Release = release,
            IsSigned = true,
            Releases = releases,
            History = source with { Release = release, Published = now, Trees = trees, Rollout = rollout, PackageKeys = latest.PackageKeys },
            KeptReleases = KeptCount(latest.Settings),
        };
    }
}
