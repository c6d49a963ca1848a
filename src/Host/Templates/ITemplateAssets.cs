using Host.Assets;

namespace Host.Templates;

/// <summary>The assets a template's members may name: those of the bundle it came from.</summary>
public interface ITemplateAssets
{
    /// <summary>The asset of that kind under that name; null when there is none.</summary>
    object? Find(string name, AssetKind kind);
}
