using Host.HotUpdate;

namespace Host;

public sealed partial class GameHost
{
    private LogicRuntime? logicRuntime;

    /// <summary>The runtime that game logic delivered as bytes is registered with and loaded into.</summary>
    public LogicRuntime LogicRuntime
    {
        get => logicRuntime ??= new LogicRuntime();
        set => logicRuntime = value;
    }
}
