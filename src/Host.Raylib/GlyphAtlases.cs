using Host.Assets;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// Glyph atlases of the bundle fonts, one per font and size step, holding only the characters text has
/// asked for. A CJK font has tens of thousands of glyphs; rendering them all would take seconds and a large
/// texture, while a launch window uses a few dozen. When a text brings characters an atlas lacks, the atlas is
/// made again with them added. Freed when the font's bundle releases it. Main thread only.
/// </summary>
internal sealed class GlyphAtlases
{
    // Atlases are drawn at the step at or above the asked size, so that scaling only ever shrinks glyphs.
    private static readonly int[] Steps = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private readonly Dictionary<(FontFace Face, int Step), Atlas> atlases = [];

    public int Count => atlases.Count;

    /// <summary>How many times an atlas was made, first or again; tests read it to see glyphs added only when needed.</summary>
    public int Builds { get; private set; }

    /// <summary>A raylib font of <paramref name="face"/> that holds every character of <paramref name="text"/>.</summary>
    public Font For(FontFace face, string text, float size)
    {
        var step = Steps.FirstOrDefault(s => s >= size, Steps[^1]);
        if (!atlases.TryGetValue((face, step), out var atlas))
        {
            atlas = new Atlas();
            atlases[(face, step)] = atlas;
            face.Released += Free;
        }
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            added |= atlas.Codepoints.Add(rune.Value);
        if (added || !atlas.Made)
        {
            if (atlas.Made) UnloadFont(atlas.Font);
            var codepoints = atlas.Codepoints.Order().ToArray();
            atlas.Font = AtlasBuilder.Build(face.Data, step, codepoints);
            atlas.Made = true;
            Builds++;
        }
        return atlas.Font;
    }

    public void Clear()
    {
        foreach (var face in atlases.Keys.Select(k => k.Face).Distinct().ToArray()) Free(face);
    }

    private void Free(ReleasableAsset asset)
    {
        if (asset is not FontFace face) return;
        face.Released -= Free;
        foreach (var key in atlases.Keys.Where(k => k.Face == face).ToArray())
        {
            if (atlases.Remove(key, out var atlas) && atlas.Made) UnloadFont(atlas.Font);
        }
    }

    private sealed class Atlas
    {
        public readonly HashSet<int> Codepoints = [];
        public Font Font;
        public bool Made;
    }
}
