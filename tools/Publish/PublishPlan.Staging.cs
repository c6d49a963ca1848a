using System.Globalization;
using Launcher.Contract;
using Publish.History;

namespace Publish;

// Tracks and staged releases: a publish on a track writes that track's trees, and a staged publish writes each
// tree's "staged" folder, leaving the plain URLs to the track's full release.
public sealed partial class PublishPlan
{
    /// <summary>Where this plan's files are served, tree by tree: each tree, or its "staged" folder for a staged release.</summary>
    public IReadOnlyList<string> ServedTrees => [.. ServerTrees.Select(t => ServerTree.Served(t, History.Rollout != null))];

    /// <summary>The rollout of the release written, when it is staged.</summary>
    public ReleaseRollout? StagedRollout => Unchanged == null ? History.Rollout : null;

    private static string TrackOf(string track) =>
        ReleaseTracks.IsName(track) ? track : throw new PublishRefusedException($"--track \"{Printable(track)}\" must be 1 to 32 lower-case letters, digits, '-' or '_' (it becomes a URL segment)");

    /// <summary>
    /// For a staged publish, the rollout of the release that gets a number: a new salt, so another release draws
    /// other early installs, and the track's full release as the one everyone else stays on. Null for a full publish.
    /// </summary>
    private static Func<long, ReleaseRollout>? StagingOf(PublishOptions options, ReleaseHistory? history, string track, bool signing)
    {
        if (options.RolloutPercent is not { } percent) return null;
        var points = ReleaseRollout.BasisPointsOf(percent)
            ?? throw new PublishRefusedException($"--rollout {percent.ToString(CultureInfo.InvariantCulture)}: a share of installs is above 0 and at most 100, in steps of 0.01");
        if (points == Cohort.Scale) throw new PublishRefusedException("--rollout 100 is every install: publish without --rollout");
        // Only a signed build draws a cohort; anything else takes the plain URLs, where the full release stays.
        if (!signing) throw new PublishRefusedException("--rollout needs --sign-with: only players of a signed build take a staged release, and only from a signed document");
        if (history is null) throw new PublishRefusedException("--rollout needs --server: a staged release is served beside the full release of a server tree");
        var previous = history.LatestFullOn(track)
            ?? throw new PublishRefusedException($"--rollout: the track \"{track}\" has no full release in the server tree's history for the installs outside the rollout to stay on; publish one without --rollout first");
        var salt = ReleaseRollout.NewSalt();
        return release => new ReleaseRollout { BasisPoints = points, Salt = salt, Previous = previous.Release, Started = release };
    }
}
