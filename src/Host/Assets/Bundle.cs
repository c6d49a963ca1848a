using System.Globalization;
using System.IO.Compression;
using System.Text;
using Host.Templates;

namespace Host.Assets;

/// <summary>
/// An asset bundle opened from its file (see <see cref="BundleIndex"/> for the format). Assets are read on
/// their first load and kept until <see cref="Unload"/>, which releases every texture and font loaded from the
/// bundle and closes the file. Main thread only.
/// </summary>
/// <remarks>
/// A bundle may come from anywhere a file can be written, so nothing it declares is taken on its word before
/// memory is given to it: an archive file is read only when its declared length is within
/// <see cref="MaxEntryBytes"/> (<see cref="MaxIndexBytes"/> for the index), within what its stored bytes
/// could inflate to, and its stored bytes within the bundle's own length; and never past that length.
/// </remarks>
public sealed class Bundle : ITemplateAssets
{
    /// <summary>Most bytes one archive file of a bundle may hold once inflated.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>Most bytes the index may hold once inflated.</summary>
    public const long MaxIndexBytes = 1024 * 1024;

    // Deflate codes at best 258 bytes in 2 bits: no stored byte inflates to more than 1032.
    private const long MostInflatedPerStoredByte = 1032;

    private readonly ZipArchive archive;
    private readonly long fileLength;
    private readonly IReadOnlyDictionary<string, BundleEntry> entries;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    // Assets and archive files found damaged: said once, by the load that found them, and missing afterwards.
    private readonly HashSet<string> damaged = new(StringComparer.Ordinal);

    private Bundle(string path, ZipArchive archive, long fileLength, IReadOnlyDictionary<string, BundleEntry> entries)
    {
        Path = path;
        this.archive = archive;
        this.fileLength = fileLength;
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
            var fileLength = file.Length;
            var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var index = archive.GetEntry(BundleIndex.FileName) ?? throw new FormatException($"it has no {BundleIndex.FileName}");
            var text = Encoding.UTF8.GetString(ReadChecked(index, MaxIndexBytes, fileLength));
            return new Bundle(path, archive, fileLength, BundleIndex.Read(text));
        }
        catch (Exception failure) when (failure is InvalidDataException or FormatException or IOException or NotSupportedException)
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
    /// <remarks>An asset that could not be read is reported once: later loads find nothing.</remarks>
    public object? Load(string name)
    {
        if (IsUnloaded || !entries.TryGetValue(name, out var entry) || damaged.Contains(name)) return null;
        if (loaded.TryGetValue(name, out var known)) return known;
        object asset;
        try
        {
            asset = Read(entry, []);
        }
        catch (BundleException)
        {
            damaged.Add(name);
            throw;
        }
        catch (DamagedFileException)
        {
            // Its file was found damaged by an earlier asset, which said so.
            damaged.Add(name);
            return null;
        }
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
        catch (Exception failure) when (failure is FormatException or InvalidDataException or IOException or ArgumentException or TemplateException or NotSupportedException)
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
        var png = ReadBytes(file);
        try
        {
            texture = new Texture(file, png);
        }
        catch (FormatException)
        {
            // Every sprite cut from it would say the same again.
            damaged.Add(file);
            throw;
        }
        textures[file] = texture;
        return texture;
    }

    private string ReadText(string file) => Encoding.UTF8.GetString(ReadBytes(file));

    private byte[] ReadBytes(string file)
    {
        if (damaged.Contains(file)) throw new DamagedFileException();
        var item = archive.GetEntry(file) ?? throw new FormatException($"the archive has no file {file}");
        try
        {
            return ReadChecked(item, MaxEntryBytes, fileLength);
        }
        catch (Exception failure) when (failure is FormatException or InvalidDataException or IOException or NotSupportedException)
        {
            damaged.Add(file);
            throw;
        }
    }

    /// <summary>
    /// The inflated bytes of an archive file, once what it declares is possible within <paramref name="cap"/> and
    /// the bundle's <paramref name="fileLength"/>; never more than it declares.
    /// </summary>
    private static byte[] ReadChecked(ZipArchiveEntry item, long cap, long fileLength)
    {
        var (declared, stored) = (item.Length, item.CompressedLength);
        if (stored > fileLength)
            throw new FormatException($"{item.FullName} declares {Count(stored)} stored bytes, more than the bundle's {Count(fileLength)}");
        if (declared > cap)
            throw new FormatException($"{item.FullName} declares {Count(declared)} bytes, more than the {Count(cap)} it may hold");
        if (declared > stored * MostInflatedPerStoredByte)
            throw new FormatException($"{item.FullName} declares {Count(declared)} bytes, more than its {Count(stored)} stored bytes can hold");
        var bytes = new byte[declared];
        using var stream = item.Open();
        // The archive's stream ends at the declared length, however far the data would inflate past it.
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length)
            throw new FormatException($"{item.FullName} declares {Count(declared)} bytes, but its stored data holds only {Count(read)}");
        return bytes;
    }

    private static string Count(long bytes) => bytes.ToString(CultureInfo.InvariantCulture);

    /// <summary>An archive file already reported damaged, met again through another asset.</summary>
    private sealed class DamagedFileException : Exception;
}
