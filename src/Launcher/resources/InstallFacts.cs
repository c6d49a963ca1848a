using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Host.Platform;
using Host.Preferences;
using Launcher.Contract;

namespace Launcher;

/// <summary>What a package folder ships: its build's version, or why it is no package.</summary>
public sealed record PackageFacts(string Folder, string? Missing, string? AppId, string? Version, int BuildIndex, string? Release);

/// <summary>What a data folder holds from earlier runs: the release accepted, the language chosen, the logic downloaded.</summary>
public sealed record DataFacts(string Folder, string? Missing, string? Release, string? Language, string? Logic, string? Problem);

/// <summary>
/// Reads, without a host and without changing anything on the disk, what a package and a data folder hold,
/// so that someone looking at an install can tell which build and which update it would launch.
/// </summary>
public static class InstallFacts
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The package at <paramref name="folder"/>. A folder that does not exist, or holds no build configuration,
    /// is said to be missing: the player would have nothing to launch from it.
    /// </summary>
    public static PackageFacts Package(string folder)
    {
        if (PackageMissing(folder) is { } missing) return new PackageFacts(folder, missing, null, null, 0, null);
        var config = Path.Combine(folder, PackageLayout.TextResourcePath(PackageLayout.BuildConfigurationResource));
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(config), Lenient);
            var root = document.RootElement;
            return new PackageFacts(folder, null, Text(root, "m_AppId"), Text(root, "m_Version"),
                root.TryGetProperty("m_BuildIndex", out var index) && index.TryGetInt32(out var i) ? i : 0,
                root.TryGetProperty("m_PackageRelease", out var release) && release.TryGetInt64(out var r) && r > 0 ? r.ToString(CultureInfo.InvariantCulture) : null);
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new PackageFacts(folder, $"has a build configuration {config} that cannot be read ({failure.Message})", null, null, 0, null);
        }
    }

    /// <summary>Why <paramref name="folder"/> is no package, to follow its name ("does not exist"); null when it holds one.</summary>
    public static string? PackageMissing(string folder)
    {
        if (!Directory.Exists(folder)) return "does not exist";
        var config = PackageLayout.TextResourcePath(PackageLayout.BuildConfigurationResource);
        return File.Exists(Path.Combine(folder, config)) ? null : $"holds no package (no {config})";
    }

    /// <summary>The data folder the player would use on <paramref name="platform"/> with these folders.</summary>
    public static DataFacts Data(HostPlatform platform, HostFolders folders)
    {
        var folder = folders.SaveFolder;
        if (!Directory.Exists(folder)) return new DataFacts(folder, "does not exist (a first run makes it)", null, null, null, null);
        var preferences = PreferenceStore.Peek(folder, out var problem);
        string? Stored(string key) => preferences.GetString(key) is { Length: > 0 } value ? value : null;
        return new DataFacts(folder, null, AcceptedReleases(preferences), Stored(ResourcesModel.LanguageKey),
            Logic(ResourcesModel.ExternalStoreOf(platform, folders), folders), problem);
    }

    /// <summary>The highest release accepted from each key, as kept (the key by the start of its id), or null when none is.</summary>
    private static string? AcceptedReleases(PreferenceStore preferences)
    {
        var kept = preferences.Keys
            .Where(k => k.StartsWith(ReleaseFloor.KeyPrefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(k => $"{preferences.GetString(k)} from key {ReleaseFloor.ShortId(k[ReleaseFloor.KeyPrefix.Length..])}")
            .ToList();
        if (preferences.GetString(ReleaseFloor.LegacyKey) is { Length: > 0 } legacy) kept.Add($"{legacy} (kept by an earlier build, for every key)");
        return kept.Count > 0 ? string.Join(", ", kept) : null;
    }

    private static string? Text(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The logic assembly the store holds, by its assembly version, size and SHA-256 (as a release document names it), and whether the package ships the same.</summary>
    private static string? Logic(string store, HostFolders folders)
    {
        var relative = ResourcesModel.bytesFolderName + LoadDll.LogicAssemblyFile;
        var path = Path.Combine(store, relative);
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var shipped = Path.Combine(folders.ShippedFolder, PackageLayout.PlatformFolder, relative);
            var same = File.Exists(shipped) && File.ReadAllBytes(shipped).AsSpan().SequenceEqual(bytes);
            return string.Create(CultureInfo.InvariantCulture,
                $"{LoadDll.LogicAssemblyFile} {AssemblyVersion(bytes)}, {bytes.Length} bytes, SHA-256 {FileDigest.Of(bytes).Sha256}{(same ? ", the same as the package ships" : "")}");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be read ({failure.Message})";
        }
    }

    // The file carries three bytes before the image.
    private static string AssemblyVersion(byte[] file)
    {
        if (file.Length <= 3) return "(no image)";
        try
        {
            using var image = new PEReader(new MemoryStream(file, 3, file.Length - 3, writable: false));
            var definition = image.GetMetadataReader().GetAssemblyDefinition();
            return "version " + definition.Version.ToString();
        }
        catch (Exception failure) when (failure is BadImageFormatException or InvalidOperationException)
        {
            return "(not an assembly image)";
        }
    }
}
