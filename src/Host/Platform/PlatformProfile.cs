namespace Host.Platform;

/// <summary>
/// The platform the host reports to the game. The host always runs on the desktop it is on; the
/// profile is chosen at start so that every platform's branch of the game can run and be tested here.
/// </summary>
public enum PlatformProfile
{
    /// <summary>This machine's own desktop player: not the editor, not the Windows player, not mobile.</summary>
    Desktop = 0,
    Windows = 1,
    Editor = 2,
    Android = 3,
    Ios = 4,
}
