namespace Host.Resources;

/// <summary>Built-in text resources of the build, loaded by name when asked for.</summary>
public interface ITextResources
{
    /// <summary>The whole text of the resource, unchanged; null when the build has no such resource.</summary>
    string? Load(string name);
}
