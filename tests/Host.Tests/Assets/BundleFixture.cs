/*
 * Collects the entries and file bytes of a test bundle in two shared collections and writes them
 * out as one file. The adding methods return the fixture itself, so a test chains them and ends
 * with WriteTo, which passes both collections to BundleWriter and gives the path back for
 * Bundle.Open.
 */
using ArtMaker;
using Host.Assets;

namespace Host.Tests.Assets;

/// <summary>Writes small bundles for tests: plain-coloured pictures, the launch art's fonts, templates and texts.</summary>
internal sealed class BundleFixture
{
    private readonly List<BundleEntry> entries = [];
    /// <summary>
    /// Keyed by path inside the bundle, so several sprites can share one picture and later bytes
    /// for a path replace earlier ones.
    /// </summary>
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "launch-art", "fonts");

    public static byte[] Png(int width, int height, byte r = 200, byte g = 100, byte b = 50)
    {
        // Four bytes a pixel, so 8 by 4 takes 128 bytes; alpha stays 255.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return PngEncoder.Encode(width, height, rgba);
    }

    public BundleFixture Image(string file, byte[] png)
    {
        files[file] = png;
        return this;
    }

    public BundleFixture Sprite(string name, string file, System.Drawing.RectangleF? area = null)
    {
        // Bytes already given through Image are kept, which lets a test supply a damaged picture.
        if (!files.ContainsKey(file)) files[file] = Png(8, 4);
        entries.Add(new BundleEntry(name, AssetKind.Sprite, file) { Area = area });
        return this;
    }

    /// <summary>
    /// The fallback is only a name here, so it may refer to a font added later in the chain.
    /// </summary>
    public BundleFixture Font(string name, string fontFile, string? fallback = null)
    {
        var file = "fonts/" + fontFile;
        files[file] = File.ReadAllBytes(Path.Combine(FontFolder, fontFile));
        entries.Add(new BundleEntry(name, AssetKind.Font, file) { Fallback = fallback });
        return this;
    }

    public BundleFixture Template(string name, string json)
    {
        files[$"windows/{name}.json"] = System.Text.Encoding.UTF8.GetBytes(json);
        entries.Add(new BundleEntry(name, AssetKind.Template, $"windows/{name}.json"));
        return this;
    }

    public BundleFixture Text(string name, string text)
    {
        files[name] = System.Text.Encoding.UTF8.GetBytes(text);
        entries.Add(new BundleEntry(name, AssetKind.Text, name));
        return this;
    }

    public string WriteTo(string path)
    {
        File.WriteAllBytes(path, BundleWriter.Write(entries, files));
        return path;
    }
}
