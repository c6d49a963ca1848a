namespace Host.Resources;

/// <summary>Text resources held in memory, for hosts that run without a package (tests, tools).</summary>
public sealed class MemoryTextResources : ITextResources
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public string? this[string name]
    {
        get => Load(name);
        set
        {
            if (value == null) texts.Remove(name);
            else texts[name] = value;
        }
    }

    public string? Load(string name) => texts.GetValueOrDefault(name);
}
