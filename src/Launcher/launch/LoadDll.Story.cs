/*
 * Builds one record of how this launch ended, from the launcher's release, source and transfer
 * state, keeps it in Story, then passes it to the host and the log.
 */
using Launcher.Contract;

namespace Launcher;

/// <summary>What the game is told of the launch that started it (<see cref="LaunchStory"/>).</summary>
public sealed partial class LoadDll
{
    /// <summary>The story told to the game at the hand-over; null before.</summary>
    public LaunchStory? Story { get; private set; }

    private void TellTheGame()
    {
        var model = ResourcesModel.Instance;
        var bytes = Run.BytesTransferred;
        var offered = offeredRelease?.Number ?? model.acceptedRelease?.Release;
        // Only offered logic carries the accepted release's number; with 0, the name falls back to
        // the start of the manifest's fingerprint.
        var release = LogicRelease.Of(model.assetVersions.Values, Source == LogicSource.Offered ? model.acceptedRelease?.Release ?? 0 : 0);
        // The first matching arm wins, so an installed-start reason outranks a fallback. With
        // neither, 0 bytes but one form used still counts as Updated.
        var (way, name, number, why) = (InstalledStartReason, PlayedInstead, Source) switch
        {
            ({ } reason, _, _) => (startedForARefusal ? LaunchWay.Refused : LaunchWay.InstalledNoAnswer, InstalledStarted!, installedRelease, (string?)reason),
            (_, { } instead, _) => (LaunchWay.FellBack, instead, fallback?.PlayingRelease ?? 0, $"{offeredRelease} is set aside"),
            _ => (bytes > 0 || Run.FormsUsed > 0 ? LaunchWay.Updated : LaunchWay.UpToDate, release.ToString(), model.acceptedRelease?.Release ?? 0, null),
        };
        // Stays null for InstalledNoAnswer, since no particular release was turned down.
        long? notRun = way switch
        {
            LaunchWay.Refused => refusedRelease,
            LaunchWay.FellBack => offered,
            _ => null,
        };
        // Without AskedAt, the duration is the host's whole elapsed time.
        Story = new LaunchStory(number, name, way, notRun, why, bytes, Run.FormsUsed,
            GameHost.Time.Elapsed - (AskedAt ?? 0), Source == LogicSource.Offered);
        LaunchStory.Tell(GameHost, Story);
        LaunchText.Info("the game is told: {0}", Story);
    }
}
