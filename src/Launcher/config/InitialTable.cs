namespace Launcher;

/// <summary>One launch's initial function table: the rows split so far, and the lines not yet asked for (see <see cref="InitialFunctionConfig"/>).</summary>
internal sealed class InitialTable
{
    public Dictionary<string, InitialFunctionConfig> Configs { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> RawDatas { get; } = new(StringComparer.Ordinal);

    public bool Inited { get; set; }
}
