using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Publish.History;

/// <summary>
/// The plain files of a server tree's recent releases, kept by SHA-256 under <see cref="Folder"/> with one
/// record per release, so that a later publish can make patches against them and a release can be brought back.
/// Layout, relative to the server directory:
/// <code>
/// history/files/&lt;sha256&gt;           a file's bytes, once however many releases list it
/// history/releases/&lt;release&gt;.json  one record per kept release (<see cref="HistoryRelease"/>)
/// history/signed/&lt;release&gt;/&lt;tree&gt;/release.json, release.json.sig   a signed release's documents, as served
/// </code>
/// Whoever runs the server can write all of it: a record is only a claim, and what a rollback signs again must
/// match a signed document kept here (see <see cref="SignedDocuments"/>).
/// Records are written after the files they name, and a file is removed only once no kept record names it,
/// so a publish cut off half-way leaves every record whole.
/// </summary>
public sealed class ReleaseHistory
{
    public const string Folder = "history";
    public const string FilesFolder = Folder + "/files";
    public const string ReleasesFolder = Folder + "/releases";
    public const string SignedFolder = Folder + "/signed";

    /// <summary>How many releases a tree keeps unless the settings say otherwise.</summary>
    public const int DefaultKeptReleases = 10;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string root;

    private ReleaseHistory(string root, IReadOnlyList<HistoryRelease> releases)
    {
        this.root = root;
        Releases = releases;
    }

    /// <summary>The kept releases, oldest (lowest number) first.</summary>
    public IReadOnlyList<HistoryRelease> Releases { get; }

    public HistoryRelease? Latest => Releases.Count == 0 ? null : Releases[^1];

    /// <summary>The last release published on <paramref name="track"/>, staged or full.</summary>
    public HistoryRelease? LatestOn(string track) => Releases.LastOrDefault(r => r.Track == track);

    /// <summary>The last full release of <paramref name="track"/>: the one its plain URLs serve.</summary>
    public HistoryRelease? LatestFullOn(string track) => Releases.LastOrDefault(r => r.Track == track && r.Rollout == null);

    /// <summary>The tracks the kept releases were published on, stable first.</summary>
    public IEnumerable<string> Tracks => Releases.Select(r => r.Track).Distinct().OrderBy(t => t == ReleaseTracks.Stable ? "" : t, StringComparer.Ordinal);

    public HistoryRelease? Find(long release) => Releases.FirstOrDefault(r => r.Release == release);

    /// <summary>The last <paramref name="count"/> releases, newest first.</summary>
    public IEnumerable<HistoryRelease> Recent(int count) => Releases.Reverse().Take(count);

    /// <summary>Reads the history of the server directory <paramref name="serverDirectory"/>; one that has none yet is empty.</summary>
    /// <exception cref="PublishRefusedException">A record cannot be read.</exception>
    public static ReleaseHistory Open(string serverDirectory)
    {
        var folder = Path.Combine(serverDirectory, ReleasesFolder);
        var releases = new List<HistoryRelease>();
        if (Directory.Exists(folder))
            foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
                releases.Add(ReadRecord(path));
        releases.Sort((a, b) => a.Release.CompareTo(b.Release));
        return new ReleaseHistory(serverDirectory, releases);
    }

    /// <summary>The full path of <paramref name="release"/>'s record, for messages that name it.</summary>
    public string RecordFile(long release) => RecordPath(root, release);

    /// <summary>The full path under which a signed document of <paramref name="release"/> for <paramref name="tree"/> is kept, for messages.</summary>
    public string SignedDocumentFile(long release, string tree) =>
        Path.Combine(root, SignedDocumentPath(release, tree, ReleaseDocument.FileName).Replace('/', Path.DirectorySeparatorChar));

    public bool Holds(string sha256) => File.Exists(FilePath(root, sha256));

    /// <summary>The bytes of a kept file, checked against the digest they are kept under.</summary>
    /// <exception cref="PublishRefusedException">The file is missing or no longer has those bytes.</exception>
    public byte[] ReadFile(string sha256)
    {
        var path = FilePath(root, sha256);
        if (!File.Exists(path)) throw new PublishRefusedException($"history: {path} is missing");
        var bytes = File.ReadAllBytes(path);
        var actual = FileDigest.Of(bytes).Sha256;
        if (actual != sha256) throw new PublishRefusedException($"history: {path} is damaged (its SHA-256 is {actual})");
        return bytes;
    }

    /// <summary>The signed document of <paramref name="release"/> for <paramref name="tree"/> and its signature, as kept; null when none is.</summary>
    public (byte[] Document, byte[] Signature)? SignedDocument(long release, string tree)
    {
        var folder = SignedPath(root, release, tree);
        var document = Path.Combine(folder, ReleaseDocument.FileName);
        var signature = Path.Combine(folder, ReleaseDocument.SignatureFileName);
        return File.Exists(document) && File.Exists(signature) ? (File.ReadAllBytes(document), File.ReadAllBytes(signature)) : null;
    }

    /// <summary>Where the signed documents of <paramref name="release"/> for <paramref name="tree"/> are kept, relative to the server directory.</summary>
    public static string SignedDocumentPath(long release, string tree, string name) =>
        $"{SignedFolder}/{release.ToString(CultureInfo.InvariantCulture)}/{tree}/{name}";

    /// <summary>
    /// Adds a release (its files' bytes given beside it, by SHA-256, and the signed documents of its trees by
    /// their paths under the tree) and then forgets all but the newest <paramref name="keep"/> releases, with
    /// every file no kept release lists any more.
    /// </summary>
    public static void Record(string serverDirectory, HistoryRelease release, IReadOnlyDictionary<string, byte[]> contents, int keep,
        IReadOnlyList<OutputFile>? signedDocuments = null)
    {
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep), keep, "a history keeps at least the release just published");
        foreach (var file in release.Files)
        {
            var path = FilePath(serverDirectory, file.Sha256);
            if (File.Exists(path) && new FileInfo(path).Length == file.Size) continue;
            if (!contents.TryGetValue(file.Sha256, out var bytes)) throw new ArgumentException($"no bytes given for {file.RelativePath} ({file.Sha256})", nameof(contents));
            WriteWhole(path, bytes);
        }
        foreach (var file in signedDocuments ?? [])
        {
            var (tree, name) = SplitTreeFile(file.Path);
            WriteWhole(Path.Combine(serverDirectory, SignedDocumentPath(release.Release, tree, name)), file.Content);
        }
        WriteWhole(RecordPath(serverDirectory, release.Release), JsonSerializer.SerializeToUtf8Bytes(ToJson(release), Indented));
        Prune(serverDirectory, keep);
    }

    private static void Prune(string serverDirectory, int keep)
    {
        var history = Open(serverDirectory);
        var kept = history.Releases.Skip(Math.Max(0, history.Releases.Count - keep)).ToList();
        foreach (var gone in history.Releases.Except(kept)) File.Delete(RecordPath(serverDirectory, gone.Release));
        var listed = kept.SelectMany(r => r.Files).Select(f => f.Sha256).ToHashSet(StringComparer.Ordinal);
        var files = Path.Combine(serverDirectory, FilesFolder);
        foreach (var path in Directory.EnumerateFiles(files))
            if (!listed.Contains(Path.GetFileName(path))) File.Delete(path);
        var signed = Path.Combine(serverDirectory, SignedFolder);
        if (!Directory.Exists(signed)) return;
        var releases = kept.Select(r => r.Release.ToString(CultureInfo.InvariantCulture)).ToHashSet(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateDirectories(signed))
            if (!releases.Contains(Path.GetFileName(path))) Directory.Delete(path, recursive: true);
    }

    private static (string Tree, string Name) SplitTreeFile(string path)
    {
        var slash = path.LastIndexOf('/');
        return (path[..slash], path[(slash + 1)..]);
    }

    private static string SignedPath(string root, long release, string tree) =>
        Path.Combine(root, SignedDocumentPath(release, tree, "").TrimEnd('/').Replace('/', Path.DirectorySeparatorChar));

    // Written beside and then renamed, so a reader never meets half a file under a digest it does not have.
    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + ".partial";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path, overwrite: true);
    }

    private static string FilePath(string root, string sha256) =>
        FileDigest.IsSha256Text(sha256)
            ? Path.Combine(root, FilesFolder, sha256)
            : throw new ArgumentException($"\"{sha256}\" is not a SHA-256 text", nameof(sha256));

    private static string RecordPath(string root, long release) =>
        Path.Combine(root, ReleasesFolder, release.ToString(CultureInfo.InvariantCulture) + ".json");

    private static JsonObject ToJson(HistoryRelease release)
    {
        var files = new JsonObject();
        foreach (var file in release.Files)
            files[file.RelativePath] = new JsonObject { ["sha256"] = file.Sha256, ["size"] = file.Size, ["md5"] = file.Md5 };
        var json = new JsonObject
        {
            ["release"] = release.Release,
            ["published"] = release.Published.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            ["trees"] = new JsonArray([.. release.Trees.Select(t => (JsonNode)t)]),
            ["manifest"] = release.Manifest,
            ["files"] = files,
        };
        if (release.Settings is { } settings) json["settings"] = JsonNode.Parse(settings.GetRawText());
        if (release.Rollout is { } rollout)
            json["rollout"] = new JsonObject
            {
                ["basisPoints"] = rollout.BasisPoints,
                ["salt"] = rollout.Salt,
                ["previous"] = rollout.Previous,
                ["started"] = rollout.Started,
                ["halted"] = rollout.Halted,
            };
        if (release.PackageKeys is { } keys) json["packageKeys"] = new JsonArray([.. keys.Select(k => (JsonNode)k)]);
        return json;
    }

    private static ReleaseRollout RolloutOf(JsonElement rollout)
    {
        var salt = rollout.GetProperty("salt").GetString()!;
        return ReleaseRollout.IsSaltText(salt)
            ? new ReleaseRollout
            {
                BasisPoints = rollout.GetProperty("basisPoints").GetInt32(),
                Salt = salt,
                Previous = rollout.GetProperty("previous").GetInt64(),
                Started = rollout.GetProperty("started").GetInt64(),
                Halted = rollout.GetProperty("halted").GetBoolean(),
            }
            : throw new FormatException("its rollout salt is not 32 hexadecimal digits");
    }

    private static HistoryRelease ReadRecord(string path)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            var files = new List<HistoryFile>();
            foreach (var file in root.GetProperty("files").EnumerateObject())
            {
                var sha256 = file.Value.GetProperty("sha256").GetString()!;
                if (!FileDigest.IsSha256Text(sha256)) throw new FormatException($"{file.Name} has no SHA-256 text");
                files.Add(new HistoryFile(file.Name, sha256, file.Value.GetProperty("size").GetInt64(), file.Value.GetProperty("md5").GetString()!));
            }
            return new HistoryRelease
            {
                Release = root.GetProperty("release").GetInt64(),
                Published = DateTimeOffset.ParseExact(root.GetProperty("published").GetString()!, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                Trees = [.. root.GetProperty("trees").EnumerateArray().Select(t => t.GetString()!)],
                Manifest = root.GetProperty("manifest").GetString()!,
                Files = files,
                Settings = root.TryGetProperty("settings", out var settings) ? settings.Clone() : null,
                PackageKeys = root.TryGetProperty("packageKeys", out var keys) ? [.. keys.EnumerateArray().Select(k => k.GetString()!)] : null,
                Rollout = root.TryGetProperty("rollout", out var rollout) ? RolloutOf(rollout) : null,
            };
        }
        catch (Exception failure) when (failure is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new PublishRefusedException($"history: {path} cannot be read ({failure.Message}); remove it to go on");
        }
    }
}
