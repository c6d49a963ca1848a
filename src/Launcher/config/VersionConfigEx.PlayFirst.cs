using Launcher.Contract;

namespace DirerAdaVEZ;

/// <summary>What the build says about playing the installed game when its update cannot come, and about the first attempt of a file.</summary>
public sealed partial class VersionConfigEx
{
    /// <summary>
    /// Seconds in a row without progress after which a player holding a complete, verified known-good set (or the
    /// shipped files) plays it instead of waiting; 0 waits for ever.
    /// </summary>
    public int m_PlayInstalledAfterSeconds;

    /// <summary>The elapsed time before which no file's first attempt works.</summary>
    public int m_FirstAttemptNotBeforeSeconds = BuildConfigurationMembers.DefaultFirstAttemptNotBeforeSeconds;

    /// <summary>How long a notice that turns the launch to the installed release (a refused release, a fallback) shows before the hand-over.</summary>
    public int m_NoticeSeconds = BuildConfigurationMembers.DefaultNoticeSeconds;

    // A negative wait can only be a slip: it is the same as none.
    public int playInstalledAfterSeconds => Math.Max(0, m_PlayInstalledAfterSeconds);

    public int firstAttemptNotBeforeSeconds => Math.Max(0, m_FirstAttemptNotBeforeSeconds);

    public int noticeSeconds => Math.Max(0, m_NoticeSeconds);
}
