namespace Host.Assets;

/// <summary>
/// A TrueType or OpenType font of a bundle, kept as its file bytes. The display builds glyph atlases from it
/// for the characters that text actually uses. <see cref="Fallback"/> is asked for the characters this font
/// lacks.
/// </summary>
public sealed class FontFace : ReleasableAsset
{
    public FontFace(string name, byte[] data, FontFace? fallback = null) : base(name)
    {
        Data = data;
        try
        {
            Coverage = FontCoverage.Read(data);
        }
        catch (FormatException failure)
        {
            throw new FormatException($"font \"{name}\": {failure.Message}", failure);
        }
        Fallback = fallback;
    }

    public byte[] Data { get; }

    public FontCoverage Coverage { get; }

    public FontFace? Fallback { get; }

    /// <summary>The first font of the chain that has <paramref name="codepoint"/>, or null when none has.</summary>
    public FontFace? For(int codepoint)
    {
        for (var face = this; face != null; face = face.Fallback)
            if (face.Coverage.Has(codepoint)) return face;
        return null;
    }
}
