namespace Host.Templates;

/// <summary>A window template that cannot be read or built, with the file and line of the fault and the name at fault.</summary>
public sealed class TemplateException(string source, int line, string name, string problem)
    : Exception($"{source}:{line.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {problem}")
{
    /// <summary>The file (or bundle and asset) the template came from.</summary>
    public string File { get; } = source;

    public int Line { get; } = line;

    /// <summary>The name that is wrong: a member, a type, a sprite, an object path.</summary>
    public string Name { get; } = name;

    public string Problem { get; } = problem;
}
