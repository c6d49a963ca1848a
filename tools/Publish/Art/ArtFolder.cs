using System.Text.Json;
using Host.Assets;
using Host.Text;

namespace Publish;

/// <summary>
/// A game's launch art as a designer keeps it in the repository:
/// <code>
/// sprites/&lt;name&gt;.png          a sprite per image, named after its file
/// fonts/fonts.json              the fonts by the names windows use: file, fallback font, licence file
/// fonts/&lt;file&gt;                 the font files and their licence texts
/// windows/&lt;name&gt;.json         a window template per file, named after it (see TemplateDescription)
/// </code>
/// Every file is read and checked here, before anything is written.
/// </summary>
public sealed class ArtFolder
{
    public const string SpritesFolder = "sprites";
    public const string FontsFolder = "fonts";
    public const string WindowsFolder = "windows";
    public const string FontList = "fonts.json";

    private ArtFolder(string root) => Root = root;

    public string Root { get; }

    /// <summary>Sprite name → PNG bytes, in name order.</summary>
    public SortedDictionary<string, byte[]> Sprites { get; } = new(StringComparer.Ordinal);

    public List<ArtFont> Fonts { get; } = [];

    /// <summary>Window name → the description's file and text.</summary>
    public SortedDictionary<string, (string File, string Text)> Windows { get; } = new(StringComparer.Ordinal);

    public static ArtFolder Read(string root)
    {
        if (!Directory.Exists(root)) throw new PublishRefusedException($"launch art: no folder {root}");
        var art = new ArtFolder(root);
        foreach (var file in Files(root, SpritesFolder, "*.png"))
        {
            var bytes = File.ReadAllBytes(file);
            if (!PngHeader.TryReadSize(bytes, out _, out _)) throw new PublishRefusedException($"launch art: {file} is not a PNG image");
            art.Sprites[Path.GetFileNameWithoutExtension(file)] = bytes;
        }
        art.ReadFonts();
        foreach (var file in Files(root, WindowsFolder, "*.json"))
            art.Windows[Path.GetFileNameWithoutExtension(file)] = (file, File.ReadAllText(file));
        return art;
    }

    private static IEnumerable<string> Files(string root, string folder, string pattern)
    {
        var path = Path.Combine(root, folder);
        return Directory.Exists(path) ? Directory.EnumerateFiles(path, pattern).Order(StringComparer.Ordinal) : [];
    }

    private void ReadFonts()
    {
        var list = Path.Combine(Root, FontsFolder, FontList);
        if (!File.Exists(list)) return;
        LinedJson json;
        try
        {
            json = LinedJson.Parse(File.ReadAllText(list));
        }
        catch (FormatException failure)
        {
            throw new PublishRefusedException($"{list}: {failure.Message}");
        }
        if (json.Kind != JsonValueKind.Object) throw new PublishRefusedException($"{list}:{json.Line}: the font list must be a JSON object of font names");
        foreach (var (name, line, entry) in json.Members)
        {
            string? Member(string member) => entry[member] is { Kind: JsonValueKind.String } text ? text.Text : null;
            var file = Member("file") ?? throw new PublishRefusedException($"{list}:{line}: font \"{name}\" names no \"file\"");
            var path = Path.Combine(Root, FontsFolder, file);
            if (!File.Exists(path)) throw new PublishRefusedException($"{list}:{line}: font \"{name}\" names the file \"{file}\", which is not there");
            var licence = Member("licence");
            if (licence != null && !File.Exists(Path.Combine(Root, FontsFolder, licence)))
                throw new PublishRefusedException($"{list}:{line}: font \"{name}\" names the licence \"{licence}\", which is not there");
            var bytes = File.ReadAllBytes(path);
            try
            {
                _ = FontCoverage.Read(bytes);
            }
            catch (FormatException failure)
            {
                throw new PublishRefusedException($"{list}:{line}: font \"{name}\": {file} is not a usable font ({failure.Message})");
            }
            Fonts.Add(new ArtFont(name, line, file, bytes, Member("fallback"), licence,
                licence == null ? null : File.ReadAllBytes(Path.Combine(Root, FontsFolder, licence))));
        }
        foreach (var font in Fonts)
            if (font.Fallback != null && Fonts.All(f => f.Name != font.Fallback))
                throw new PublishRefusedException($"{list}:{font.Line}: font \"{font.Name}\" falls back to \"{font.Fallback}\", which the list does not hold");
    }
}

/// <summary>One font of the launch art.</summary>
public sealed record ArtFont(string Name, int Line, string File, byte[] Data, string? Fallback, string? Licence, byte[]? LicenceText);
