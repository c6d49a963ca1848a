using DirerAdaVEZ;
using Host;
using Host.Logging;
using Host.Preferences;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Which releases a signed build takes: those of its track (the game's choice kept in the preferences, else the
/// build's <c>m_Track</c>), and of a staged release only the one whose rollout this install is in, by its id's cohort
/// value. Read once at the start of the launch; a choice the game makes during it counts from the next launch.
/// </summary>
internal sealed class ReleaseStaging(string track, string installId)
{
    public string Track => track;

    public static ReleaseStaging Of(VersionConfigEx config, GameHost host)
    {
        var chosen = UpdateTrack.Chosen(host.Preferences);
        var track = chosen ?? config.track;
        HostLog.Info(chosen != null && chosen != config.track ? $"track: {track} (the game's choice; the build's is {config.track})" : $"track: {track}");
        return new ReleaseStaging(track, InstallId.Load(host.Folders.SaveFolder));
    }

    /// <summary>Whether this install takes the staged <paramref name="release"/>, logging the decision either way.</summary>
    public bool Takes(ReleaseDocument release, long floor)
    {
        var rollout = release.Rollout!;
        var number = release.Release;
        var takes = rollout.Takes(Cohort.ValueOf(installId, rollout.Salt), floor);
        if (takes && floor >= rollout.Started)
            LaunchText.Info("holding the staged release of the {0} % rollout: release {1}", rollout.Percent, number);
        else if (takes)
            LaunchText.Info("in the {0} % rollout of release {1}", rollout.Percent, number);
        else if (rollout.Halted)
            LaunchText.Info("the rollout of release {0} is halted: staying on release {1}", number, rollout.Previous);
        else
            LaunchText.Info("not in the {0} % rollout of release {1}: staying on release {2}", rollout.Percent, number, rollout.Previous);
        return takes;
    }
}
