namespace Launcher;

/// <summary>
/// The origins that serve one tree: the one the version server named, then the mirrors, in order. A request
/// (a file, a form, the manifest) that fails twice in a row on one origin marks that origin failed and goes to
/// the next; a failed origin is tried again by new requests after <see cref="FailedFor"/>, so the players come
/// back to the first origin once it is up. Times are the host's, in seconds. Main thread only.
/// </summary>
public sealed class TreeOrigins
{
    public const int FailuresBeforeSwitch = 2;

    public const double FailedFor = 60;

    private readonly List<string> trees;
    private readonly Dictionary<int, double> failedAt = [];
    private readonly Dictionary<string, (int Tree, int Failures)> streaks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> lastTree = new(StringComparer.Ordinal);

    public TreeOrigins(string tree, IEnumerable<string>? mirrors = null)
    {
        trees = [tree.TrimEnd('/')];
        SetMirrors(mirrors ?? []);
    }

    /// <summary>The tree URLs, the first one first.</summary>
    public IReadOnlyList<string> Trees => trees;

    /// <summary>Replaces the mirrors (the first tree stays), as a release document or a version reply lists them.</summary>
    public void SetMirrors(IEnumerable<string> mirrors)
    {
        var first = trees[0];
        trees.Clear();
        trees.Add(first);
        foreach (var mirror in mirrors)
        {
            var tree = mirror.TrimEnd('/');
            if (!trees.Contains(tree, StringComparer.Ordinal)) trees.Add(tree);
        }
        failedAt.Clear();
        streaks.Clear();
    }

    /// <summary>The tree a new request goes to at <paramref name="now"/>: the first one not failed within <see cref="FailedFor"/>, else the one that failed longest ago.</summary>
    public string Pick(double now) => trees[PickIndex(now)];

    private int PickIndex(double now)
    {
        var oldest = 0;
        for (var i = 0; i < trees.Count; i++)
        {
            if (!failedAt.TryGetValue(i, out var at) || now - at >= FailedFor) return i;
            if (at < failedAt[oldest]) oldest = i;
        }
        return oldest;
    }

    /// <summary>The tree the request <paramref name="key"/> (a tree-relative path) is made on now; remembered as the one its next outcome is about.</summary>
    public string TreeFor(string key, double now)
    {
        var index = PickIndex(now);
        // A request that failed on its tree once more goes back there only if it was picked anew.
        lastTree[key] = index;
        return trees[index];
    }

    /// <summary>The request <paramref name="key"/> brought what it should: its failures in a row are over.</summary>
    public void Succeeded(string key) => streaks.Remove(key);

    /// <summary>
    /// The request <paramref name="key"/> failed on the tree it was last made on (<paramref name="why"/>, for the
    /// log). The second failure in a row there marks the tree failed, and the switch is logged.
    /// </summary>
    public void Failed(string key, string why, double now)
    {
        if (!lastTree.TryGetValue(key, out var tree)) return;
        var failures = streaks.TryGetValue(key, out var streak) && streak.Tree == tree ? streak.Failures + 1 : 1;
        if (failures < FailuresBeforeSwitch || trees.Count < 2)
        {
            streaks[key] = (tree, failures);
            return;
        }
        streaks.Remove(key);
        failedAt[tree] = now;
        var next = PickIndex(now);
        LaunchText.Warning("{0}: failed {1} times in a row on {2} ({3}); switching to {4}", key, failures, trees[tree], why, trees[next]);
    }
}
