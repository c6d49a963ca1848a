namespace Host.Assets;

/// <summary>What an entry of a bundle holds.</summary>
public enum AssetKind
{
    /// <summary>A picture cut from a PNG image of the bundle.</summary>
    Sprite,

    /// <summary>A TrueType or OpenType font.</summary>
    Font,

    /// <summary>A window template: a stored hierarchy of scene objects (see <see cref="Templates.TemplateDescription"/>).</summary>
    Template,

    /// <summary>A plain UTF-8 text (a licence, a note).</summary>
    Text,
}
