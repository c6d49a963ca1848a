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
        foreach (var tree in plan.ServerTrees) DeleteDirectory(Path.Combine(directory, tree, ManifestLine.Folder));
        WriteAll(directory, plan.ServerFiles);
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

    private static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
