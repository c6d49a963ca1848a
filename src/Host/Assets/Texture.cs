namespace Host.Assets;

/// <summary>One image of a bundle, kept as its PNG bytes; several sprites may cut their pictures from it.</summary>
public sealed class Texture : ReleasableAsset
{
    public Texture(string name, byte[] png) : base(name)
    {
        if (!PngHeader.TryReadSize(png, out var width, out var height))
            throw new FormatException($"image \"{name}\" is not a PNG file");
        Png = png;
        Width = width;
        Height = height;
    }

    public byte[] Png { get; }

    public int Width { get; }

    public int Height { get; }
}
