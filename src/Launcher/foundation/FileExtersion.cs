using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launcher;

/// <summary>File-system helpers and digests: MD5 texts, versioned file names, listings and copies.</summary>
public static class FileExtersion
{
    /// <summary>The line separator of manifest texts.</summary>
    public static readonly string lineSplit = "\r\n";

    private const string VersionMarker = "_version_";

    // Hidden files are files like any other here: dot-files on Unix must not vanish from listings.
    private static readonly EnumerationOptions everyEntry = new()
    {
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
        MatchType = MatchType.Simple,
    };

    private static readonly EnumerationOptions everyEntryBelow = new()
    {
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = true,
    };

    /// <summary>Creates the directory that will hold <paramref name="filePath"/>, with every missing parent.</summary>
    public static void MakeSureDirectory(string filePath)
    {
        var directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }

    /// <summary>
    /// Every file under <paramref name="_path"/> (all levels) matching each pattern in turn; a file matching
    /// two patterns is listed twice. Null, not empty, when the directory or the patterns are missing.
    /// </summary>
    public static List<FileInfo>? GetFileInfos(string _path, string[]? _searchPatterns)
    {
        if (_searchPatterns == null || !Directory.Exists(_path)) return null;
        var root = new DirectoryInfo(_path);
        var found = new List<FileInfo>();
        foreach (var pattern in _searchPatterns) found.AddRange(root.EnumerateFiles(pattern, everyEntryBelow));
        return found;
    }

    /// <summary>
    /// Appends every file under <paramref name="_path"/> in walk order. <paramref name="exclude"/> filters only
    /// the entries directly under the start: deeper entries are all listed.
    /// </summary>
    public static void GetAllDirectoryFileInfos(string _path, List<FileInfo> _fileInfos, string? exclude)
    {
        var filtered = !string.IsNullOrEmpty(exclude);
        foreach (var entry in new DirectoryInfo(_path).EnumerateFileSystemInfos("*", everyEntry))
        {
            if (filtered && entry.FullName.Contains(exclude!, StringComparison.Ordinal)) continue;
            switch (entry)
            {
                case DirectoryInfo directory:
                    GetAllDirectoryFileInfos(directory.FullName, _fileInfos, "");
                    break;
                case FileInfo file:
                    _fileInfos.Add(file);
                    break;
            }
        }
    }

    /// <summary>
    /// The path of a file relative to a root, with forward slashes. Every occurrence of the root is removed,
    /// not only a leading one; an empty root is an argument error.
    /// </summary>
    public static string GetFileRelativePath(string _root, string _fileFullName)
    {
        var root = _root.Replace('\\', '/');
        var relative = _fileFullName.Replace('\\', '/').Replace(root, "", StringComparison.Ordinal);
        return relative.StartsWith('/') ? relative[1..] : relative;
    }

    /// <summary>The version carried by a name such as "12_version_icon.png"; 0 when there is none or it is not a number.</summary>
    public static int GetVersionFromFileName(string _fileName)
    {
        var at = _fileName.IndexOf(VersionMarker, StringComparison.Ordinal);
        if (at < 0) return 0;
        return int.TryParse(_fileName.AsSpan(0, at), NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : 0;
    }

    /// <summary>The full name with the version taken off its file name; unchanged when the file name carries none.</summary>
    public static string RemoveVersionFromFileFullName(string _fullName)
    {
        var fileName = Path.GetFileName(_fullName);
        var at = fileName.IndexOf(VersionMarker, StringComparison.Ordinal);
        if (at < 0) return _fullName;
        return StringUtility.Contact(Path.GetDirectoryName(_fullName), Path.DirectorySeparatorChar, fileName[(at + VersionMarker.Length)..]);
    }

    /// <summary>The full name with <paramref name="_version"/> in front of its plain file name, replacing any version it had.</summary>
    public static string AddVersionToFileFullName(string _fullName, int _version)
    {
        var fileName = Path.GetFileName(_fullName);
        var at = fileName.IndexOf(VersionMarker, StringComparison.Ordinal);
        var plainName = at < 0 ? fileName : fileName[(at + VersionMarker.Length)..];
        return StringUtility.Contact(Path.GetDirectoryName(_fullName), Path.DirectorySeparatorChar, _version, VersionMarker, plainName);
    }

    /// <summary>Copies a directory tree, overwriting files of the same name. Nothing happens when the source is missing.</summary>
    public static void DirectoryCopy(string _from, string _to)
    {
        if (!Directory.Exists(_from)) return;
        // Compared as the file system sees them: a link to the source, or a path through one, is the source.
        var from = ResolvedPath(_from);
        var to = ResolvedPath(_to);
        // A target inside the source would be copied into itself again and again until the disk is full.
        if (IsSameOrInside(to, from))
            throw new ArgumentException($"cannot copy {_from} into itself ({_to})", nameof(_to));
        CopyTree(new DirectoryInfo(from), to);
    }

    /// <summary>The MD5 of a file's content as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception failure)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + failure.Message, failure);
        }
    }

    /// <summary>The MD5 of a text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetStringMD5Hash(string str)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
        }
        catch (Exception failure)
        {
            throw new ArgumentException("GetStringMD5Hash() fail,error:" + failure.Message, nameof(str), failure);
        }
    }

    private static void CopyTree(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in from.EnumerateFiles("*", everyEntry)) file.CopyTo(Path.Combine(to, file.Name), overwrite: true);
        foreach (var directory in from.EnumerateDirectories("*", everyEntry))
        {
            // A link back to this folder or above it would nest copies without end.
            if (directory.LinkTarget != null && IsSameOrInside(ResolvedPath(from.FullName), ResolvedPath(directory.FullName)))
                throw new IOException($"cannot copy {directory.FullName}: it links back to {from.FullName} or a folder above it");
            CopyTree(directory, Path.Combine(to, directory.Name));
        }
    }

    private static readonly StringComparison pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsSameOrInside(string path, string folder) =>
        path.Equals(folder, pathComparison)
        || path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, pathComparison);

    /// <summary>
    /// The absolute path with every symbolic link along it followed. The path need not exist: the part that
    /// does is resolved and the rest appended as it stands.
    /// </summary>
    internal static string ResolvedPath(string path) => ResolvedPath(path, 0);

    private static string ResolvedPath(string path, int links)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                // The system gives up on a chain this long too (ELOOP); a longer one is a loop.
                if (links >= 40) throw new IOException($"too many levels of symbolic links in {path}");
                next = ResolvedPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), links + 1);
            }
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current);
    }
}
