using System.Globalization;
using Host.Logging;
using Host.Routines;

namespace Launcher;

/// <summary>
/// The installed start: when the launch has made no progress for the build's <c>m_PlayInstalledAfterSeconds</c>
/// (or the release on offer is refused), the player hands over to the logic it holds already, checked whole,
/// instead of waiting for ever. The launch ends there; the next one tries the update again.
/// </summary>
public sealed partial class LoadDll
{
    // Set as the launch first asks the version server: before that, nothing waits on a server.
    private bool asking;
    private bool handingOver;

    // An installed start is being chosen (its files checked) or has been: the server's steps wait, or are over.
    private bool choosingInstalled;
    private bool installedChosen;

    // The release number of the installed logic started, and the release refused that made the launch start it.
    private long installedRelease;
    private long? refusedRelease;
    private bool startedForARefusal;
    private bool noKnownGoodForARefusal;

    // Nothing installed passed its checks: the launch waits for its server as it would without an installed start.
    private bool nothingInstalled;

    /// <summary>The host's elapsed seconds when the launch first asked the version server; null before.</summary>
    public double? AskedAt { get; private set; }

    /// <summary>Why the installed release was started instead of the update; null when it was not.</summary>
    public string? InstalledStartReason { get; private set; }

    /// <summary>The installed logic started ("release 7", "the files shipped with the game"); null when it was not.</summary>
    public string? InstalledStarted { get; private set; }

    /// <summary>True while the launch's own steps must not run: an installed start is being chosen or has been.</summary>
    private bool StepsHeld => choosingInstalled || installedChosen;

    private void WatchForInstalledStart()
    {
        if (!asking || handingOver || StepsHeld || nothingInstalled) return;
        var model = ResourcesModel.Instance;
        // A refused release is not waited out: with logic installed, the notice shows a while and the installed release runs.
        if (!noKnownGoodForARefusal && model.updateNotice == LaunchNotice.ReleaseRefused && model.LastRefusal is { } refusal)
        {
            refusedRelease = refusal.Release;
            PlayInstalled(RefusedPrefix + refusal.Why, Run.Config.noticeSeconds, shippedToo: false);
            return;
        }
        var after = Run.Config.playInstalledAfterSeconds;
        if (after == 0 || GameHost.Time.Elapsed - Run.LastProgressAt < after) return;
        PlayInstalled(string.Create(CultureInfo.InvariantCulture, $"no progress for {after} s: {WhatDidNotCome()}"), holdSeconds: 0, shippedToo: true);
    }

    private const string RefusedPrefix = "the offered release is refused: ";

    private static string WhatDidNotCome()
    {
        var model = ResourcesModel.Instance;
        if (model.versionInfo == null) return "the version server has not answered";
        if (model.signsReleases && model.acceptedRelease == null) return "no release document has passed its checks";
        if (ResourcesModel.step is LoadDllStep.PrepareDownLoad or LoadDllStep.Wait && !model.ManifestTaken) return "no manifest has passed its checks";
        return "no bytes of a file have come";
    }

    /// <summary>
    /// Hands over to the installed logic after <paramref name="holdSeconds"/> (a notice on screen meanwhile), once
    /// it has been found and checked; with none that passes, the launch goes on waiting for its server.
    /// </summary>
    /// <remarks>
    /// A refused release gives way only to a known-good set (<paramref name="shippedToo"/> false): a first install
    /// keeps showing its notice and asking, since the shipped files never ran well on this device.
    /// </remarks>
    private void PlayInstalled(string why, double holdSeconds, bool shippedToo)
    {
        choosingInstalled = true;
        StartRoutine(Co_PlayInstalled(why, GameHost.Time.Elapsed + holdSeconds, shippedToo), nameof(Co_PlayInstalled));
    }

    private IEnumerator<Wait?> Co_PlayInstalled(string why, double notBefore, bool shippedToo)
    {
        InstalledSet? found = null;
        yield return Wait.For(FindInstalled(f => found = f, shippedToo));
        if (found == null)
        {
            choosingInstalled = false;
            if (shippedToo) nothingInstalled = true;
            else noKnownGoodForARefusal = true;
            refusedRelease = null;
            LaunchText.Info("{0}; nothing installed passes its checks, so the launch goes on waiting for its server", why);
            yield break;
        }
        while (GameHost.Time.Elapsed < notBefore) yield return null;
        choosingInstalled = false;
        installedChosen = true;
        InstalledStartReason = why;
        InstalledStarted = found.Name;
        installedRelease = found.Release;
        startedForARefusal = why.StartsWith(RefusedPrefix, StringComparison.Ordinal);
        HostLog.Warning($"{why}; the installed {found.Name} is played, checked whole, and the update is tried again at the next launch");
        Fallback.PlayInstalled(found);
        ResourcesModel.Instance.assetVersions = found.Entries;
        handingOver = true;
        ResourcesModel.step = LoadDllStep.Wait;
        StartRoutine(ReadDllBytes(StartGame), nameof(ReadDllBytes));
    }

    /// <summary>The newest known-good set that passes every check, else the shipped files when they do; null with neither.</summary>
    private IEnumerator<Wait?> FindInstalled(Action<InstalledSet?> found, bool shippedToo)
    {
        var model = ResourcesModel.Instance;
        foreach (var set in Store.Read())
        {
            if (!Fallback.MayPlay(set) || !MayStartInstalled(set.Release, set.ToString())) continue;
            var check = InstalledSet.Verify([.. set.Files.Select(f => new InstalledSet.FileToCheck(Store.PathOf(f), f.Size, f.Md5, f.Sha256))]);
            yield return Wait.For(check);
            if (check.Damage == null)
            {
                found(new InstalledSet(set, set.Release, KnownGoodFallback.Entries(set.Files.Select(f => (f.Line, (string?)f.Sha256)))));
                yield break;
            }
            HostLog.Error($"the known-good set {set} in {Store.Folder} is not started: {check.Damage}");
        }

        if (!shippedToo)
        {
            found(null);
            yield break;
        }
        if (model.localAssetVersions.Count == 0) yield return Wait.For(model.ReadShippedManifest());
        if (model.localAssetVersions.Count == 0 || HasScheme(model.StreamingAssetPath)
            || !MayStartInstalled(Run.Config.m_PackageRelease, InstalledSet.ShippedName))
        {
            found(null);
            yield break;
        }
        var shipped = model.localAssetVersions.Values.ToArray();
        var shippedCheck = InstalledSet.Verify([.. shipped.Select(e => new InstalledSet.FileToCheck(model.StreamingAssetPath + e.relativePath, e.size, e.md5, null))]);
        yield return Wait.For(shippedCheck);
        if (shippedCheck.Damage != null)
        {
            HostLog.Error($"{InstalledSet.ShippedName} are not started: {shippedCheck.Damage}");
            found(null);
            yield break;
        }
        found(new InstalledSet(null, Run.Config.m_PackageRelease, Fallback.ShippedEntries()));
    }

    /// <summary>Whether an installed release may be started without its update; a release the publisher requires an update from may not.</summary>
    private static bool MayStartInstalled(long release, string name)
    {
        var required = ResourcesModel.Instance.RequiredFrom;
        if (release >= required) return true;
        HostLog.Info(string.Create(CultureInfo.InvariantCulture, $"{name} is not started without its update: release {required} is required"));
        return false;
    }
}
