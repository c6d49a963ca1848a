using Host.Templates;

namespace Host;

public sealed partial class GameHost
{
    /// <summary>The component types window templates may name; the host's widgets, and what the game adds.</summary>
    public ComponentTypes ComponentTypes { get; } = new();
}
