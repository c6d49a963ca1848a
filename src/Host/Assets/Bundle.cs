using System.IO.Compression;
using System.Text;
using Host.Templates;

namespace Host.Assets;

/// <summary>
/// An asset bundle opened from its file (see <see cref="BundleIndex"/> for the format). Assets are read on
/// their first load and kept until <see cref="Unload"/>, which releases every texture and font loaded from the
/// bundle and closes the file. Main thread only.
/// </summary>
public sealed class Bundle : ITemplateAssets
{
    private readonly ZipArchive archive;
    private readonly IReadOnlyDictionary<string, BundleEntry> entries;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    private Bundle(string path, ZipArchive archive, IReadOnlyDictionary<string, BundleEntry> entries)
    {
        Path = path;
        this.archive = archive;
        this.entries = entries;
    }

    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyCollection<string> Names => (IReadOnlyCollection<string>)entries.Keys;

    /// <summary>Textures read from the bundle and not yet released.</summary>
    public int LoadedTextureCount => textures.Count;

    /// <summary>Fonts read from the bundle and not yet released.</summary>
    public int LoadedFontCount => loaded.Values.Count(v => v is FontFace);

    /// <summary>Opens the bundle at <paramref name="path"/>; a <see cref="BundleException"/> says why it cannot be.</summary>
    public static Bundle Open(string path)
    {
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"bundle {path} cannot be opened: {failure.Message}", failure);
        }
        try
        {
            var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var index = archive.GetEntry(BundleIndex.FileName) ?? throw new FormatException($"it has no {BundleIndex.FileName}");
            string text;
            using (var reader = new StreamReader(index.Open(), Encoding.UTF8)) text = reader.ReadToEnd();
            return new Bundle(path, archive, BundleIndex.Read(text));
        }
        catch (Exception failure) when (failure is InvalidDataException or FormatException or IOException)
        {
            file.Dispose();
            throw new BundleException($"bundle {path} is not a bundle: {failure.Message}", failure);
        }
    }

    public AssetKind? KindOf(string name) => entries.TryGetValue(name, out var entry) ? entry.Kind : null;

    /// <summary>
    /// The asset called <paramref name="name"/>, whatever its kind (a <see cref="Sprite"/>, <see cref="FontFace"/>,
    /// <see cref="WindowTemplate"/> or text); null when the bundle holds none or is unloaded. An asset whose bytes
    /// cannot be read is a <see cref="BundleException"/>.
    /// </summary>
    public object? Load(string name)
    {
        if (IsUnloaded || !entries.TryGetValue(name, out var entry)) return null;
        if (loaded.TryGetValue(name, out var known)) return known;
        var asset = Read(entry, []);
        loaded[name] = asset;
        return asset;
    }

    /// <summary>The sprite called <paramref name="name"/>; null when there is none or the asset is of another kind.</summary>
    public Sprite? LoadSprite(string name) => KindOf(name) == AssetKind.Sprite ? Load(name) as Sprite : null;

    /// <summary>Releases every texture and font loaded from the bundle and closes its file. Later loads find nothing.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        foreach (var texture in textures.Values) texture.Release();
        foreach (var font in loaded.Values.OfType<FontFace>()) font.Release();
        textures.Clear();
        loaded.Clear();
        archive.Dispose();
    }

    object? ITemplateAssets.Find(string name, AssetKind kind) => KindOf(name) == kind ? Load(name) : null;

    private object Read(BundleEntry entry, HashSet<string> fontChain)
    {
        try
        {
            return entry.Kind switch
            {
                AssetKind.Sprite => new Sprite(entry.Name, TextureOf(entry.File), entry.Area, entry.Pivot),
                AssetKind.Font => ReadFont(entry, fontChain),
                AssetKind.Template => new WindowTemplate(entry.Name, TemplateDescription.Parse(ReadText(entry.File), $"{System.IO.Path.GetFileName(Path)}:{entry.Name}"), this),
                _ => ReadText(entry.File),
            };
        }
        catch (Exception failure) when (failure is FormatException or InvalidDataException or IOException or ArgumentException or TemplateException)
        {
            throw new BundleException($"bundle {Path}: asset \"{entry.Name}\" cannot be read: {failure.Message}", failure);
        }
    }

    private FontFace ReadFont(BundleEntry entry, HashSet<string> chain)
    {
        if (!chain.Add(entry.Name)) throw new FormatException($"its fallback fonts lead back to \"{entry.Name}\"");
        FontFace? fallback = null;
        if (entry.Fallback != null)
        {
            if (KindOf(entry.Fallback) != AssetKind.Font) throw new FormatException($"its fallback \"{entry.Fallback}\" is not a font of the bundle");
            if (loaded.TryGetValue(entry.Fallback, out var known)) fallback = (FontFace)known;
            else loaded[entry.Fallback] = fallback = (FontFace)Read(entries[entry.Fallback], chain);
        }
        return new FontFace(entry.Name, ReadBytes(entry.File), fallback);
    }

    private Texture TextureOf(string file)
    {
        if (textures.TryGetValue(file, out var texture)) return texture;
        texture = new Texture(file, ReadBytes(file));
        textures[file] = texture;
        return texture;
    }

    private string ReadText(string file) => Encoding.UTF8.GetString(ReadBytes(file));

    private byte[] ReadBytes(string file)
    {
        var item = archive.GetEntry(file) ?? throw new FormatException($"the archive has no file {file}");
        using var stream = item.Open();
        var bytes = new byte[item.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
