using System.Runtime.CompilerServices;

namespace Launcher.Contract;

/// <summary>How the logic that runs came to run.</summary>
public enum LaunchWay
{
    /// <summary>Files of the release were fetched in this launch.</summary>
    Updated,

    /// <summary>The release the server offers was installed already; nothing was fetched.</summary>
    UpToDate,

    /// <summary>The servers made no progress for the build's <c>m_PlayInstalledAfterSeconds</c>: the installed release runs.</summary>
    InstalledNoAnswer,

    /// <summary>The release on offer failed to start twice and is set aside: the installed release runs in its place.</summary>
    FellBack,

    /// <summary>The release on offer was refused (its signature, its key, the release floor, its expiry, a document that keeps failing): the installed release runs.</summary>
    Refused,
}

/// <summary>
/// What the launcher tells the game about the launch that started it, readable from the game's first frame
/// on through <see cref="Of"/> with the game's host. A game references this assembly for it, and nothing of the
/// launcher.
/// </summary>
/// <param name="Release">The release that runs (0 for a build that signs nothing, or the shipped files of one).</param>
/// <param name="ReleaseName">The release as the launcher's log names it ("release 7", "the files shipped with the game").</param>
/// <param name="Way">How it came to run.</param>
/// <param name="OfferedRelease">For <see cref="LaunchWay.FellBack"/> and <see cref="LaunchWay.Refused"/>: the release on offer that does not run; else null.</param>
/// <param name="Why">Why the launch did not run the release on offer, as the log says it; null when it did.</param>
/// <param name="BytesTransferred">Bytes of files and forms fetched in this launch.</param>
/// <param name="FormsUsed">Files that came as a compressed file or a patch in this launch.</param>
/// <param name="DurationSeconds">Seconds from the launch's start to the hand-over.</param>
/// <param name="OnProbation">True when the release runs on probation: it is not known good until it has run well.</param>
public sealed record LaunchStory(
    long Release, string ReleaseName, LaunchWay Way, long? OfferedRelease, string? Why,
    long BytesTransferred, int FormsUsed, double DurationSeconds, bool OnProbation)
{
    private static readonly ConditionalWeakTable<object, LaunchStory> byHost = [];

    /// <summary>The story of the launch that handed over to the game in <paramref name="host"/> (the game's GameHost); null before the hand-over.</summary>
    public static LaunchStory? Of(object host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return byHost.TryGetValue(host, out var story) ? story : null;
    }

    /// <summary>Told by the launcher as it hands over, once per host.</summary>
    public static void Tell(object host, LaunchStory story)
    {
        ArgumentNullException.ThrowIfNull(host);
        byHost.AddOrUpdate(host, story);
    }

    /// <summary>One line for a log: the release, the way, and the figures.</summary>
    public override string ToString() => FormattableString.Invariant(
        $"{ReleaseName}: {Way}{(OfferedRelease is { } offered ? $" (release {offered})" : "")}{(Why != null ? $": {Why}" : "")}; {BytesTransferred} bytes, {FormsUsed} form(s), {DurationSeconds:0.0} s{(OnProbation ? ", on probation" : "")}");
}
