namespace Launcher;

/// <summary>
/// Paths that come from the network (manifest lines) name places inside the external store and nowhere
/// else. The manifest is refused when a line breaks the rule, and every file the download job writes is
/// checked against it once more, the temporary file and the rename target included.
/// </summary>
public static class StorePath
{
    /// <summary>A relative path that would lead outside the folder it is joined to: rooted, with a drive, or with a ".." segment.</summary>
    public static bool LeavesStore(string relativePath) =>
        relativePath.StartsWith('/') || relativePath.StartsWith('\\') || Path.IsPathRooted(relativePath)
        || (relativePath.Length >= 2 && relativePath[1] == ':')
        || relativePath.Split('/', '\\').Contains("..");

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
        if (LeavesStore(relativePath)) return null;
        var path = store + relativePath;
        return IsInside(store, path) && IsInside(store, path + ".temp") && !relativePath.EndsWith('/') ? path : null;
    }
}
