using Host.HotUpdate;

namespace Host;

public sealed partial class GameHost
{
    private LogicRuntime? logicRuntime;

    /// <summary>The runtime that game logic delivered as bytes is registered with and loaded into; made on first use.</summary>
    public LogicRuntime LogicRuntime => logicRuntime ??= new LogicRuntime();
}
