namespace Launcher;

/// <summary>How far the launch has come. Completed exists but is never set.</summary>
public enum LoadDllStep
{
    None = 0,
    Wait = 1,
    RequestVersion = 2,
    PrepareDownLoad = 3,
    DownLoad = 4,
    ReadBytes = 5,
    Completed = 6,
}
