using Host.Assets;
using Host.Templates;

namespace Publish;

/// <summary>
/// Builds the two built-in bundles from the launch art: "builtin/sprites" holds every sprite, for the
/// launcher to load by name; "builtin/prefabs" holds the window templates, the fonts with their licences,
/// and the sprites the templates name themselves. A template that names a component type, member, object,
/// sprite or font that does not exist is refused with its file, line and the name.
/// </summary>
public static class ArtBundles
{
    public const string Sprites = "builtin/sprites";
    public const string Prefabs = "builtin/prefabs";

    public static (byte[] Sprites, byte[] Prefabs) Build(ArtFolder art)
    {
        var types = new ComponentTypes().Add(WindowComponentTypes.All);
        var named = new NamedAssets(art);
        var problems = new List<TemplateException>();
        var templates = new List<(string Name, string Text)>();
        foreach (var (name, (file, text)) in art.Windows)
        {
            TemplateDescription description;
            try
            {
                description = TemplateDescription.Parse(text, file);
            }
            catch (TemplateException problem)
            {
                problems.Add(problem);
                continue;
            }
            problems.AddRange(TemplateBuilder.Check(description, types, named));
            templates.Add((name, text));
        }
        if (problems.Count > 0)
        {
            var first = problems[0];
            var more = problems.Count > 1 ? $" (and {problems.Count - 1} more: {string.Join("; ", problems.Skip(1).Select(p => p.Message))})" : "";
            throw new PublishRefusedException($"launch art: {first.Message}{more}");
        }

        var spriteEntries = art.Sprites.Keys.Select(SpriteEntry).ToList();
        var spriteFiles = art.Sprites.ToDictionary(s => SpriteEntry(s.Key).File, s => s.Value);

        var prefabEntries = new List<BundleEntry>();
        var prefabFiles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, text) in templates)
        {
            var entry = new BundleEntry(name, AssetKind.Template, $"{ArtFolder.WindowsFolder}/{name}.json");
            prefabEntries.Add(entry);
            prefabFiles[entry.File] = System.Text.Encoding.UTF8.GetBytes(text);
        }
        foreach (var font in art.Fonts)
        {
            var entry = new BundleEntry(font.Name, AssetKind.Font, $"{ArtFolder.FontsFolder}/{font.File}") { Fallback = font.Fallback };
            prefabEntries.Add(entry);
            prefabFiles[entry.File] = font.Data;
            if (font.Licence == null) continue;
            var licence = new BundleEntry(font.Licence, AssetKind.Text, $"{ArtFolder.FontsFolder}/{font.Licence}");
            if (prefabEntries.All(e => e.Name != licence.Name)) prefabEntries.Add(licence);
            prefabFiles[licence.File] = font.LicenceText!;
        }
        foreach (var sprite in named.UsedSprites.Order(StringComparer.Ordinal))
        {
            var entry = SpriteEntry(sprite);
            prefabEntries.Add(entry);
            prefabFiles[entry.File] = art.Sprites[sprite];
        }
        return (BundleWriter.Write(spriteEntries, spriteFiles), BundleWriter.Write(prefabEntries, prefabFiles));
    }

    private static BundleEntry SpriteEntry(string name) => new(name, AssetKind.Sprite, $"{ArtFolder.SpritesFolder}/{name}.png");

    /// <summary>What templates may name while they are checked: the art's sprites and fonts, noting which sprites are used.</summary>
    private sealed class NamedAssets(ArtFolder art) : ITemplateAssets
    {
        public HashSet<string> UsedSprites { get; } = new(StringComparer.Ordinal);

        public object? Find(string name, AssetKind kind)
        {
            if (kind == AssetKind.Sprite && art.Sprites.ContainsKey(name))
            {
                UsedSprites.Add(name);
                return name;
            }
            return kind == AssetKind.Font && art.Fonts.Any(f => f.Name == name) ? name : null;
        }
    }
}
