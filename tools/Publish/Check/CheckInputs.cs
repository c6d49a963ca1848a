using System.Text.Json;
using Launcher.Contract;

namespace Publish.Check;

/// <summary>
/// What a check holds a tree against beside the tree itself: the release keys its players' package names, and
/// the copies of earlier files a patch may apply to (the history's, and the package's own).
/// </summary>
public sealed record CheckInputs(IReadOnlyList<string> PackageKeys, IReadOnlyDictionary<string, byte[]> PackageFiles, string KeysFrom)
{
    /// <summary>The package's build configuration names the keys; its shipped logic files are bases for patches.</summary>
    /// <exception cref="PublishRefusedException">The folder is not a package this tool wrote.</exception>
    public static CheckInputs FromPackage(string package)
    {
        var configuration = Path.Combine(package, PackageLayout.TextResourcePath(PackageLayout.BuildConfigurationResource));
        if (!File.Exists(configuration)) throw new PublishRefusedException($"--package: {configuration} not found; give a package this tool wrote");
        List<string> keys;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(configuration));
            keys = json.RootElement.TryGetProperty("m_ReleaseKeys", out var named) ? [.. named.EnumerateArray().Select(k => k.GetString()!)] : [];
        }
        catch (Exception failure) when (failure is JsonException or InvalidOperationException)
        {
            throw new PublishRefusedException($"--package: {configuration} cannot be read ({failure.Message})");
        }
        var logic = Path.Combine(package, PackageLayout.ShippedRoot + ManifestLine.Folder);
        var files = Directory.Exists(logic)
            ? Directory.EnumerateFiles(logic).Select(File.ReadAllBytes).DistinctBy(b => FileDigest.Of(b).Sha256).ToDictionary(b => FileDigest.Of(b).Sha256)
            : [];
        return new CheckInputs(keys, files, configuration);
    }

    /// <summary>Without a package, the keys the history records for the package of the tree's last release.</summary>
    public static CheckInputs FromHistory(History.ReleaseHistory history) =>
        new(history.Latest?.PackageKeys ?? [], new Dictionary<string, byte[]>(), history.Latest is { } last ? history.RecordFile(last.Release) : "the history (it keeps no release)");
}
