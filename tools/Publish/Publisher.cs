using Launcher.Contract;
using Publish.History;

namespace Publish;

/// <summary>Writes a checked plan out: the package, the resource server's tree, or both.</summary>
public static class Publisher
{
    public static void WritePackage(PublishPlan plan, string directory)
    {
        RequireInside(directory, plan.PackageFiles.Select(f => f.Path));
        // Files of an earlier publish that this one no longer lists would otherwise linger beside the manifest.
        RemoveUnlisted(directory, PackageLayout.ShippedRoot + ManifestLine.Folder, plan.PackageFiles);
        DeleteFile(Path.Combine(directory, PackageLayout.TextResourcePath(PackageLayout.GameIdResource)));
        Directory.CreateDirectory(Path.Combine(directory, PackageLayout.AppDataRoot));
        WriteAll(directory, plan.PackageFiles);
    }

    public static void WriteServer(PublishPlan plan, string directory)
    {
        // Trees may come from a record of the history, which the server's operator can edit: checked before anything is touched.
        RequireInside(directory, plan.ServerFiles.Select(f => f.Path).Concat(plan.ServerTrees).Concat(plan.ServedTrees));
        if (plan.Unchanged != null)
        {
            // No release: the trees stay as the last release left them, and its record only learns which keys the package now names.
            if (!plan.ServerFiles.Any(f => f.Path == PublishPlan.VersionReplyFile)) DeleteFile(Path.Combine(directory, PublishPlan.VersionReplyFile));
            WriteAll(directory, plan.ServerFiles);
            if (plan.NamesOtherKeys) ReleaseHistory.Record(directory, plan.History, new Dictionary<string, byte[]>(), plan.KeptReleases);
            return;
        }
        foreach (var tree in plan.ServedTrees)
        {
            RemoveUnlisted(directory, $"{tree}/{ManifestLine.Folder}", plan.ServerFiles);
            RemoveUnlisted(directory, $"{tree}/{Forms.LogicForms.Folder}", plan.ServerFiles);
            // An unsigned publish must not leave an earlier signature beside its new manifest.
            foreach (var name in new[] { ReleaseDocument.FileName, ReleaseDocument.SignatureFileName })
                if (!plan.ServerFiles.Any(f => f.Path == $"{tree}/{name}")) DeleteFile(Path.Combine(directory, tree, name));
        }
        if (!plan.ServerFiles.Any(f => f.Path == PublishPlan.VersionReplyFile)) DeleteFile(Path.Combine(directory, PublishPlan.VersionReplyFile));
        WriteAll(directory, plan.ServerFiles);
        // A full release ends any rollout on its track: once the plain URLs serve it, nobody is to take the staged one.
        if (plan.StagedRollout == null)
            foreach (var tree in plan.ServerTrees)
                if (Directory.Exists(PathOf(directory, ServerTree.Served(tree, staged: true))))
                    Directory.Delete(PathOf(directory, ServerTree.Served(tree, staged: true)), recursive: true);
        // Last: a release enters the history only once its trees are written.
        ReleaseHistory.Record(directory, plan.History, plan.ServerLogic.Select(f => f.Content).DistinctBy(c => FileDigest.Of(c).Sha256).ToDictionary(c => FileDigest.Of(c).Sha256),
            plan.KeptReleases, SignedDocuments(plan));
    }

    // Kept so that a later rollback can tell what the key holder signed from what a record merely says.
    private static List<OutputFile> SignedDocuments(PublishPlan plan) =>
        plan.IsSigned
            ? [.. plan.ServerTrees.Zip(plan.ServedTrees).SelectMany(tree => new[] { ReleaseDocument.FileName, ReleaseDocument.SignatureFileName }
                .Select(name => plan.ServerFiles.Single(f => f.Path == $"{tree.Second}/{name}") with { Path = $"{tree.First}/{name}" }))]
            : [];

    private static void RequireInside(string root, IEnumerable<string> paths)
    {
        var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        foreach (var path in paths)
            if (Path.IsPathRooted(path) || !PathOf(root, path).StartsWith(inside, StringComparison.Ordinal))
                throw new PublishRefusedException($"{path} is not a path inside {root}; nothing was written");
    }

    /// <summary>
    /// The highest release number among the release documents in a server tree that one of
    /// <paramref name="releaseKeys"/> signed; 0 when it holds none. A document nobody of them signed may have
    /// been planted by whoever can write the served tree: its number is passed over, with a notice, so that
    /// it can never make the next signed release larger than players could ever see surpassed.
    /// </summary>
    public static long LatestRelease(string directory, IEnumerable<string> releaseKeys, Action<string> notice)
    {
        if (!Directory.Exists(directory)) return 0;
        using var keys = ReleaseKeys.FromPem(releaseKeys);
        var latest = 0L;
        foreach (var path in Directory.EnumerateFiles(directory, ReleaseDocument.FileName, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 6 }))
        {
            var bytes = File.ReadAllBytes(path);
            var signature = Path.Combine(Path.GetDirectoryName(path)!, ReleaseDocument.SignatureFileName);
            if (!File.Exists(signature) || !keys.Verify(bytes, File.ReadAllBytes(signature)))
            {
                notice($"{path} is not signed by a release key the package names; its release {ClaimedRelease(bytes)} is not counted");
                continue;
            }
            try
            {
                latest = Math.Max(latest, ReleaseDocument.Parse(bytes).Release);
            }
            catch (ReleaseDocumentException failure)
            {
                throw new PublishRefusedException($"{path} cannot be read ({failure.Message}); remove it or give --release");
            }
        }
        return latest;
    }

    private static string ClaimedRelease(byte[] bytes)
    {
        try
        {
            return ReleaseDocument.Parse(bytes).Release.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (ReleaseDocumentException)
        {
            return "(unreadable)";
        }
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

    /// <summary>Writes a new key pair; an existing private key is never overwritten, and the new one is readable by its owner only.</summary>
    public static void WriteKeyPair(string privatePath, string publicPath)
    {
        if (File.Exists(privatePath)) throw new PublishRefusedException($"make-key: {privatePath} exists; a signing key is never overwritten");
        using var key = ReleaseKeys.CreatePrivateKey();
        var directory = Path.GetDirectoryName(Path.GetFullPath(privatePath));
        if (directory != null) Directory.CreateDirectory(directory);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, ReleaseKeys.PublicPemOf(key) + "\n", System.Text.Encoding.ASCII);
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
