using Launcher.Contract;

namespace Publish;

/// <summary>Writes a checked plan out: the package, the resource server's tree, or both.</summary>
public static class Publisher
{
    public static void WritePackage(PublishPlan plan, string directory)
    {
        // Files of an earlier publish that this one no longer lists would otherwise linger beside the manifest.
        DeleteDirectory(Path.Combine(directory, PackageLayout.ShippedRoot, ManifestLine.Folder));
        DeleteFile(Path.Combine(directory, PackageLayout.TextResourcePath(PackageLayout.GameIdResource)));
        Directory.CreateDirectory(Path.Combine(directory, PackageLayout.AppDataRoot));
        WriteAll(directory, plan.PackageFiles);
    }

    public static void WriteServer(PublishPlan plan, string directory)
    {
        foreach (var tree in plan.ServerTrees)
        {
            DeleteDirectory(Path.Combine(directory, tree, ManifestLine.Folder));
            // An unsigned publish must not leave an earlier signature beside its new manifest.
            DeleteFile(Path.Combine(directory, tree, ReleaseDocument.FileName));
            DeleteFile(Path.Combine(directory, tree, ReleaseDocument.SignatureFileName));
        }
        WriteAll(directory, plan.ServerFiles);
    }

    /// <summary>The highest release number among the release documents in a server tree; 0 when it holds none.</summary>
    public static long LatestRelease(string directory)
    {
        if (!Directory.Exists(directory)) return 0;
        var latest = 0L;
        foreach (var path in Directory.EnumerateFiles(directory, ReleaseDocument.FileName, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3 }))
        {
            try
            {
                latest = Math.Max(latest, ReleaseDocument.Parse(File.ReadAllBytes(path)).Release);
            }
            catch (ReleaseDocumentException failure)
            {
                throw new PublishRefusedException($"{path} cannot be read ({failure.Message}); remove it or give --release");
            }
        }
        return latest;
    }

    private static void WriteAll(string root, IEnumerable<OutputFile> files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(root, file.Path.Replace('/', Path.DirectorySeparatorChar));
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

    private static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
