namespace Launcher;

/// <summary>What the launch window tells the player in the network tip's place when the update cannot go on.</summary>
public enum LaunchNotice
{
    None = 0,

    /// <summary>
    /// The release the update server offers is refused (its signature, its game, branch or language, its number or
    /// its age), or the server has answered <see cref="ResourcesModel.ChecksFailedBeforeNotice"/> times in a row with no release at all.
    /// </summary>
    ReleaseRefused = 1,

    /// <summary>The manifest has failed its checks <see cref="ResourcesModel.ChecksFailedBeforeNotice"/> times in a row.</summary>
    ManifestKeepsFailing = 2,

    /// <summary>A downloaded file has failed its checks <see cref="ResourcesModel.ChecksFailedBeforeNotice"/> times in a row.</summary>
    FileKeepsFailing = 3,

    /// <summary>The release on offer failed to start twice in a row and is set aside: the known-good logic is played in its place.</summary>
    PreviousVersionPlayed = 4,
}
