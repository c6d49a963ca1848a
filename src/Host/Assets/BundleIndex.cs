/*
 * Write turns bundle entries into the index's JSON text and Read turns such text back into entries
 * by name, so member names and the order of numbers must stay the same in both. Read refuses a
 * malformed index with a FormatException, which Bundle.Open reports as a BundleException. Only the
 * index itself is checked here; whether a named file or fallback font exists comes out when Bundle
 * loads the asset.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host.Assets;

/// <summary>
/// The bundle format, written once for the publish tool that writes bundles and the host that reads them:
/// one zip archive holding the asset files and "index.json", which lists every asset in order.
/// </summary>
public static class BundleIndex
{
    public const string FileName = "index.json";
    /// <summary>
    /// Read accepts exactly this number, so changing it makes bundles written with the old one
    /// unreadable.
    /// </summary>
    public const int Format = 1;

    /// <summary>
    /// Entries keep the order they are given in. Their names must differ, since Read refuses an
    /// index that lists one twice.
    /// </summary>
    public static string Write(IEnumerable<BundleEntry> entries)
    {
        var assets = new JsonArray();
        foreach (var entry in entries)
        {
            var item = new JsonObject
            {
                ["name"] = entry.Name,
                ["kind"] = entry.Kind.ToString().ToLowerInvariant(),
                ["file"] = entry.File,
            };
            // Optional members are written only when set. The arrays carry no labels, so ReadEntry
            // relies on this order: x, y, width, height here, then x, y for the pivot.
            if (entry.Area is { } area) item["area"] = new JsonArray(area.X, area.Y, area.Width, area.Height);
            if (entry.Pivot is { } pivot) item["pivot"] = new JsonArray(pivot.X, pivot.Y);
            if (entry.Fallback != null) item["fallback"] = entry.Fallback;
            assets.Add(item);
        }
        return new JsonObject { ["format"] = Format, ["assets"] = assets }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The entries of an index text, by name; a <see cref="FormatException"/> says what is wrong.</summary>
    public static IReadOnlyDictionary<string, BundleEntry> Read(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException failure)
        {
            // Rethrown as FormatException because that is what Bundle.Open catches; a
            // JsonException would pass it by.
            throw new FormatException($"{FileName} is not JSON ({failure.Message})");
        }
        if (root is not JsonObject index || index["assets"] is not JsonArray assets)
            throw new FormatException($"{FileName} has no \"assets\" list");
        // The kind is tested first so that GetValue is not asked for an int from a string. A
        // missing format yields null, which is not Number, and is refused too.
        if (index["format"]?.GetValueKind() != JsonValueKind.Number || index["format"]!.GetValue<int>() != Format)
            throw new FormatException($"{FileName} is not of format {Format.ToString(CultureInfo.InvariantCulture)}");

        // Ordinal keys make names case-sensitive: "Logo" and "logo" are two assets.
        var entries = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            var entry = ReadEntry(asset);
            if (!entries.TryAdd(entry.Name, entry)) throw new FormatException($"{FileName} lists \"{entry.Name}\" twice");
        }
        return entries;
    }

    private static BundleEntry ReadEntry(JsonNode? asset)
    {
        if (asset is not JsonObject item) throw new FormatException($"{FileName}: an asset is not an object");
        var name = Text(item, "name") ?? throw new FormatException($"{FileName}: an asset has no name");
        var kindText = Text(item, "kind");
        // Enum.TryParse also takes numerals, so "1" would pass as Font; the int.TryParse test
        // refuses those. A missing kind arrives as null and fails the first test.
        if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || int.TryParse(kindText, out _))
            throw new FormatException($"{FileName}: asset \"{name}\" has the unknown kind \"{kindText}\"");
        var file = Text(item, "file") ?? throw new FormatException($"{FileName}: asset \"{name}\" names no file");
        var area = Numbers(item, "area", 4, name);
        var pivot = Numbers(item, "pivot", 2, name);
        return new BundleEntry(name, kind, file)
        {
            Area = area is null ? null : new RectangleF(area[0], area[1], area[2], area[3]),
            Pivot = pivot is null ? null : new Vector2(pivot[0], pivot[1]),
            Fallback = Text(item, "fallback"),
        };
    }

    /// <summary>
    /// A member of another type counts as missing, so a numeric name is reported as no name and a
    /// numeric fallback reads as none.
    /// </summary>
    private static string? Text(JsonObject item, string member) =>
        item[member] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static float[]? Numbers(JsonObject item, string member, int count, string name)
    {
        // An absent member and a JSON null both mean "not given". Anything else must have the
        // exact count, so an area of [0, 0, 64] is refused.
        if (item[member] is null) return null;
        if (item[member] is not JsonArray list || list.Count != count || list.Any(n => n?.GetValueKind() != JsonValueKind.Number))
            throw new FormatException($"{FileName}: asset \"{name}\": \"{member}\" must be {count.ToString(CultureInfo.InvariantCulture)} numbers");
        return [.. list.Select(n => n!.GetValue<float>())];
    }
}
