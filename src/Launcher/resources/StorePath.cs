using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Paths that come from the network (manifest lines) name places inside the external store and nowhere
/// else. The manifest is refused when a line breaks the rule (<see cref="ManifestLine.LeavesStore"/>), and
/// every file the download job writes is checked against it once more, the temporary file and the rename
/// target included, after the path has been made absolute.
/// </summary>
public static class StorePath
{
    /// <summary>Whether <paramref name="path"/>, once made absolute, lies strictly inside <paramref name="store"/>.</summary>
    public static bool IsInside(string store, string path)
    {
        if (store.Length == 0 || path.Length == 0) return false;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(store)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// The store path joined with a relative path, as the launcher joins them, when the result is a file
    /// inside the store together with its ".temp" beside it; null when it is not.
    /// </summary>
    public static string? Confine(string store, string relativePath)
    {
        if (ManifestLine.LeavesStore(relativePath)) return null;
        var path = store + relativePath;
        return IsInside(store, path) && IsInside(store, path + ".temp") && !relativePath.EndsWith('/') ? path : null;
    }
}
