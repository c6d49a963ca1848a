namespace Publish;

/// <summary>
/// One line of the logic manifest ("logicbytes.txt") as the player parses it: relative path, extension,
/// size and MD5, separated by tabs, ended by CR LF. The player splits the remote copy at CR LF only, so no
/// other line end will do.
/// </summary>
public static class ManifestLine
{
    public const string LineEnd = "\r\n";
    public const string Folder = "logicbytes/";

    public static string Format(string relativePath, string extension, int size, string md5Lower) =>
        $"{relativePath}\t{extension}\t{size.ToString(System.Globalization.CultureInfo.InvariantCulture)}\t{md5Lower}{LineEnd}";

    /// <summary>
    /// Why the player could not use an entry of this path and extension, or null when it can. The player
    /// derives the file name from the path (its last segment, cut before the last point), reads the file
    /// at "logicbytes/" + file name + extension, and writes downloads to the path: the three must agree.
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
        var point = segment.LastIndexOf('.');
        var fileName = point >= 0 ? segment[..point] : segment;
        if (fileName.Length == 0) return "the file name before the extension is empty";
        if (fileName + extension != segment)
            return $"the name does not end with the extension \"{extension}\"";
        return null;
    }
}
