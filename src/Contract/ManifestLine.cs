using System.Globalization;

namespace Launcher.Contract;

/// <summary>
/// One line of the logic manifest ("logicbytes.txt"): relative path, extension, size and MD5, separated by
/// tabs. The player reads it and the publish tool writes it, both through this type, so the two cannot drift.
/// The file name is derived from the path: its last segment, cut before the last point.
/// </summary>
public readonly record struct ManifestLine(string RelativePath, string Extension, int Size, string Md5)
{
    /// <summary>The player splits the remote manifest at CR LF only, so no other line end will do.</summary>
    public const string LineEnd = "\r\n";

    /// <summary>Folder of the logic and metadata files, relative to both stores.</summary>
    public const string Folder = "logicbytes/";

    /// <summary>The name the player keys the file by and reads it under: the path's last segment without its last extension.</summary>
    public string FileName => FileNameOf(RelativePath);

    /// <summary>Where the player reads the file back: <see cref="Folder"/>, the file name and the extension.</summary>
    public string ReadPath => Folder + FileName + Extension;

    /// <summary>Reads one line; fields past the fourth are ignored, and a size that is no number counts as 0.</summary>
    /// <exception cref="FormatException">The line has fewer than four fields.</exception>
    public static ManifestLine Parse(string line)
    {
        var fields = line.Split('\t');
        if (fields.Length < 4)
            throw new FormatException($"manifest line has {fields.Length} field(s), 4 needed: \"{line}\"");
        var size = int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.GetCultureInfo("en-US"), out var parsed) ? parsed : 0;
        return new ManifestLine(fields[0], fields[1], size, fields[3]);
    }

    /// <summary>The line as the manifest holds it, line end included.</summary>
    public string Format() =>
        $"{RelativePath}\t{Extension}\t{Size.ToString(CultureInfo.InvariantCulture)}\t{Md5}{LineEnd}";

    /// <summary>
    /// Why the player could not use this line, or null when it can: its files would leave the store, its
    /// path and extension do not name one file directly in <see cref="Folder"/> (see <see cref="Problem"/>),
    /// or its size is negative or its MD5 not 32 lower-case hexadecimal digits, which no file could ever match.
    /// </summary>
    public string? Unusable()
    {
        if (!StaysInStore) return $"\"{RelativePath}\" or its name \"{FileName}{Extension}\" leads outside the store";
        if (Problem(RelativePath, Extension) is { } problem) return $"\"{RelativePath}\" with \"{Extension}\": {problem}";
        // No file has a negative length: such an entry would be downloaded again for ever.
        if (Size < 0) return $"the size of \"{RelativePath}\" is negative: {Size.ToString(CultureInfo.InvariantCulture)}";
        if (!IsDigest(Md5)) return $"the MD5 of \"{RelativePath}\" is not 32 lower-case hexadecimal digits: \"{Shown(Md5)}\"";
        return null;
    }

    /// <summary>True for 32 lower-case hexadecimal digits, the form a computed MD5 takes.</summary>
    public static bool IsDigest(string md5) => md5.Length == 32 && md5.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    // A field that ran on past a bare line feed would quote the rest of the manifest.
    private static string Shown(string field) => (field.Length <= 40 ? field : field[..40] + "…").Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>Whether both the download target and the read-back path stay inside the store they are joined to.</summary>
    public bool StaysInStore => !LeavesStore(RelativePath) && !LeavesStore(ReadPath);

    public static string FileNameOf(string relativePath)
    {
        var last = relativePath.Split('/')[^1];
        var point = last.LastIndexOf('.');
        return point >= 0 ? last[..point] : last;
    }

    /// <summary>
    /// Whether a path from a manifest, joined to a store folder, would land outside it: rooted, a drive, or
    /// stepping up. The server's paths decide where downloads land and which files are read back.
    /// </summary>
    public static bool LeavesStore(string relativePath) =>
        relativePath.StartsWith('/') || relativePath.StartsWith('\\') || Path.IsPathRooted(relativePath)
        || (relativePath.Length >= 2 && relativePath[1] == ':')
        || relativePath.Split('/', '\\').Contains("..");

    /// <summary>
    /// Why the player could not use an entry of this path and extension, or null when it can. The player
    /// derives the file name from the path, reads the file at <see cref="ReadPath"/>, and writes downloads
    /// to the path: the two must be one file, directly in <see cref="Folder"/>.
    /// </summary>
    public static string? Problem(string relativePath, string extension)
    {
        if (relativePath.IndexOfAny(['\t', '\r', '\n']) >= 0 || extension.IndexOfAny(['\t', '\r', '\n']) >= 0)
            return "a tab or line break would split the manifest line";
        if (!relativePath.StartsWith(Folder, StringComparison.Ordinal))
            return $"the path does not start with \"{Folder}\"";
        var segment = relativePath[Folder.Length..];
        if (segment.Length == 0) return "the file has no name";
        if (segment.Contains('/') || segment.Contains('\\'))
            return $"the file must lie directly in \"{Folder}\"";
        if (!extension.StartsWith('.') || extension.LastIndexOf('.') != 0)
            return $"the extension \"{extension}\" must be one point and a name";
        var fileName = FileNameOf(segment);
        if (fileName.Length == 0) return "the file name before the extension is empty";
        if (fileName + extension != segment)
            return $"the name does not end with the extension \"{extension}\"";
        return null;
    }
}
