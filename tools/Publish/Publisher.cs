using Launcher.Contract;

namespace Publish;

/// <summary>Writes a checked plan out: the package, the resource server's tree, or both.</summary>
public static class Publisher
{
    public static void WritePackage(PublishPlan plan, string directory)
    {
        // Files of an earlier publish that this one no longer lists would otherwise linger beside the manifest.
        RemoveUnlisted(directory, PackageLayout.ShippedRoot + ManifestLine.Folder, plan.PackageFiles);
        DeleteFile(Path.Combine(directory, PackageLayout.TextResourcePath(PackageLayout.GameIdResource)));
        Directory.CreateDirectory(Path.Combine(directory, PackageLayout.AppDataRoot));
        WriteAll(directory, plan.PackageFiles);
    }

    public static void WriteServer(PublishPlan plan, string directory)
    {
        foreach (var tree in plan.ServerTrees) RemoveUnlisted(directory, $"{tree}/{ManifestLine.Folder}", plan.ServerFiles);
        if (!plan.ServerFiles.Any(f => f.Path == PublishPlan.VersionReplyFile)) DeleteFile(Path.Combine(directory, PublishPlan.VersionReplyFile));
        WriteAll(directory, plan.ServerFiles);
    }

    // A file whose bytes are already there is left alone: its modification time, and so the "Last-Modified"
    // a server gives it, stays, so caches keep it and a player's partial download of it can still resume.
    private static void WriteAll(string root, IEnumerable<OutputFile> files)
    {
        foreach (var file in files)
        {
            var path = PathOf(root, file.Path);
            if (File.Exists(path) && new FileInfo(path).Length == file.Content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(file.Content)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Content);
        }
    }

    private static void RemoveUnlisted(string root, string folder, IEnumerable<OutputFile> listed)
    {
        var directory = PathOf(root, folder);
        if (!Directory.Exists(directory)) return;
        var keep = listed.Select(f => PathOf(root, f.Path)).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(directory))
        {
            if (keep.Contains(entry)) continue;
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
    }

    private static string PathOf(string root, string path) => Path.GetFullPath(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
