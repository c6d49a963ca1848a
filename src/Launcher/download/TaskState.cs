namespace Launcher;

/// <summary>Where a download task stands.</summary>
public enum TaskState
{
    Wait = 0,
    Working = 1,
    Succeed = 2,
    Failed = 3,
}
