using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Launcher.Contract;

/// <summary>
/// The release document the publish tool writes beside each tree's "logicbytes.txt" and signs: which
/// release this is (a number that only grows), until when it may be used, which game and tree it belongs to, and
/// the SHA-256 and size of the manifest and of every file the manifest lists. The player checks the
/// signature over the exact bytes first and reads them only then.
/// </summary>
public sealed partial class ReleaseDocument
{
    public const string FileName = "release.json";

    /// <summary>The detached signature of the document's bytes: ECDSA P-256 over SHA-256, DER-encoded, as openssl writes it.</summary>
    public const string SignatureFileName = "release.json.sig";

    /// <summary>The layout this code reads and writes; a document of another layout is refused, not guessed at.</summary>
    public const int CurrentFormat = 1;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Grows with every publish; a player refuses a number below the highest it has accepted.</summary>
    public required long Release { get; init; }

    /// <summary>The first moment at which the document is no longer good (whole seconds, UTC).</summary>
    public required DateTimeOffset Expires { get; init; }

    /// <summary>
    /// The game id the build ships (its "Game" text resource, taken whole): one key may sign several games,
    /// and a tree of one must not pass for the same branch and language of another.
    /// </summary>
    public required string Game { get; init; }

    /// <summary>The branch whose tree the document describes.</summary>
    public required int Branch { get; init; }

    /// <summary>The language id of the tree, or the empty text for a tree without a language segment.</summary>
    public string Language { get; init; } = "";

    /// <summary>
    /// Players whose installed release is below this one must update before they play: they never start their
    /// installed release without it. Null: no release is required.
    /// </summary>
    public long? RequiredFrom { get; private set; }

    /// <summary>The manifest, "logicbytes.txt", byte for byte.</summary>
    public required FileDigest Manifest { get; init; }

    /// <summary>Every file the manifest lists, by its relative path, in manifest order.</summary>
    public required IReadOnlyDictionary<string, FileDigest> Files { get; init; }

    /// <summary>
    /// The smaller forms a file is offered in besides its plain file, by the file's relative path; a file
    /// without any is absent. Written inside each file's member, which players that know nothing of forms skip.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyList<FileForm>> Forms { get; init; } = new Dictionary<string, IReadOnlyList<FileForm>>();

    /// <summary>
    /// Further origins serving the same tree, as tree URLs (what "logicbytes.txt" is found under), in the order a
    /// player falls back on them after the tree it was sent to. Signed with the rest: a mirror list altered on
    /// the way would send players to a server nobody chose.
    /// </summary>
    public IReadOnlyList<string> Mirrors { get; init; } = [];

    public IReadOnlyList<FileForm> FormsOf(string path) => Forms.TryGetValue(path, out var forms) ? forms : [];

    /// <summary>Describes one tree: its manifest's bytes and the files it lists, by relative path.</summary>
    public static ReleaseDocument Describe(long release, DateTimeOffset expires, string game, int branch, string language,
        ReadOnlySpan<byte> manifest, IEnumerable<KeyValuePair<string, byte[]>> files, IReadOnlyDictionary<string, IReadOnlyList<FileForm>>? forms = null,
        IReadOnlyList<string>? mirrors = null)
    {
        foreach (var mirror in mirrors ?? [])
            if (MirrorProblem(mirror) is { } wrong) throw new ArgumentException($"mirror \"{mirror}\" cannot be used: {wrong}", nameof(mirrors));
        if (game.Length == 0) throw new ArgumentException("a release names the game it is for", nameof(game));
        var digests = new OrderedDictionary<string, FileDigest>(StringComparer.Ordinal);
        foreach (var (path, content) in files)
            if (!digests.TryAdd(path, FileDigest.Of(content)))
                throw new ArgumentException($"{path} is listed twice", nameof(files));
        return new ReleaseDocument
        {
            Release = release,
            Expires = WholeSeconds(expires),
            Game = game,
            Branch = branch,
            Language = language,
            Manifest = FileDigest.Of(manifest),
            Files = digests,
            Forms = forms is null ? new Dictionary<string, IReadOnlyList<FileForm>>() : CheckedForms(forms, digests),
            Mirrors = [.. (mirrors ?? []).Select(m => m.TrimEnd('/'))],
        };
    }

    /// <summary>Why a text cannot be a mirror's tree URL (an absolute http or https URL without query or fragment); null when it can.</summary>
    public static string? MirrorProblem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute URL";
        if (uri.Scheme is not ("http" or "https")) return "not an http or https URL";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "a tree URL has no query and no fragment";
        return null;
    }

    private static Dictionary<string, IReadOnlyList<FileForm>> CheckedForms(IReadOnlyDictionary<string, IReadOnlyList<FileForm>> forms, OrderedDictionary<string, FileDigest> files)
    {
        foreach (var (path, list) in forms)
        {
            if (!files.ContainsKey(path)) throw new ArgumentException($"forms are given for {path}, which the release does not list", nameof(forms));
            foreach (var form in list)
                if (FileForm.PathProblem(form.Path) is { } problem) throw new ArgumentException($"{path}: form path \"{form.Path}\": {problem}", nameof(forms));
        }
        return forms.Where(f => f.Value.Count > 0).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
    }

    public bool HasExpiredAt(DateTimeOffset now) => now >= Expires;

    /// <summary>This document with <see cref="RequiredFrom"/> set to <paramref name="release"/>.</summary>
    public ReleaseDocument Requiring(long release)
    {
        // A copy of every member, whatever members come: only what is required changes.
        var copy = (ReleaseDocument)MemberwiseClone();
        copy.RequiredFrom = release;
        return copy;
    }

    /// <summary>The text that is signed and served: UTF-8 JSON, members in a fixed order.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", CurrentFormat);
            writer.WriteNumber("release", Release);
            writer.WriteString("expires", Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            writer.WriteString("game", Game);
            writer.WriteNumber("branch", Branch);
            writer.WriteString("language", Language);
            if (RequiredFrom is { } required) writer.WriteNumber("required_from", required);
            writer.WritePropertyName("manifest");
            Write(writer, Manifest);
            writer.WriteStartObject("files");
            foreach (var (path, digest) in Files)
            {
                writer.WritePropertyName(path);
                Write(writer, digest, FormsOf(path));
            }
            writer.WriteEndObject();
            if (Mirrors.Count > 0)
            {
                writer.WriteStartArray("mirrors");
                foreach (var mirror in Mirrors) writer.WriteStringValue(mirror);
                writer.WriteEndArray();
            }
            WriteStaging(writer);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a document; anything missing, of the wrong kind, or given twice is a <see cref="ReleaseDocumentException"/>.</summary>
    public static ReleaseDocument Parse(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException failure)
        {
            throw new ReleaseDocumentException($"not JSON ({failure.Message})");
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ReleaseDocumentException("not a JSON object");
            var members = Members(root, "the document");
            var format = Integer(members, "format");
            if (format != CurrentFormat)
                throw new ReleaseDocumentException($"format {format.ToString(CultureInfo.InvariantCulture)} is not the format {CurrentFormat} this player reads");
            var release = Integer(members, "release");
            if (release < 1) throw new ReleaseDocumentException("release must be 1 or more");
            var branch = Integer(members, "branch");
            if (branch is < int.MinValue or > int.MaxValue) throw new ReleaseDocumentException("branch is out of range");
            var files = new OrderedDictionary<string, FileDigest>(StringComparer.Ordinal);
            var forms = new Dictionary<string, IReadOnlyList<FileForm>>(StringComparer.Ordinal);
            foreach (var (path, value) in Members(Required(members, "files", JsonValueKind.Object), "files"))
            {
                if (path.Length == 0) throw new ReleaseDocumentException("files names a file with an empty path");
                var where = $"files[\"{path}\"]";
                files.Add(path, Digest(value, where));
                if (FormsIn(value, where) is { Count: > 0 } offered) forms[path] = offered;
            }
            var (track, rollout) = StagingOf(members);
            return new ReleaseDocument
            {
                Track = track,
                Rollout = rollout,
                Release = release,
                Expires = Time(Required(members, "expires", JsonValueKind.String).GetString()!),
                Game = GameOf(members),
                Branch = (int)branch,
                Language = members.TryGetValue("language", out var language) ? Text(language, "language") : "",
                RequiredFrom = members.ContainsKey("required_from") ? Integer(members, "required_from") : null,
                Manifest = Digest(Required(members, "manifest", JsonValueKind.Object), "manifest"),
                Files = files,
                Forms = forms,
                Mirrors = MirrorsOf(members),
            };
        }
    }

    private static List<string> MirrorsOf(Dictionary<string, JsonElement> members)
    {
        if (!members.TryGetValue("mirrors", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new ReleaseDocumentException("mirrors must be an array");
        var mirrors = new List<string>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var mirror = Text(item, $"mirrors[{index++}]");
            if (MirrorProblem(mirror) is { } problem) throw new ReleaseDocumentException($"mirror \"{mirror}\" cannot be used: {problem}");
            mirrors.Add(mirror.TrimEnd('/'));
        }
        return mirrors;
    }

    private static void Write(Utf8JsonWriter writer, FileDigest digest, IReadOnlyList<FileForm>? forms = null)
    {
        writer.WriteStartObject();
        writer.WriteString("sha256", digest.Sha256);
        writer.WriteNumber("size", digest.Size);
        if (forms is { Count: > 0 })
        {
            writer.WriteStartArray("forms");
            foreach (var form in forms)
            {
                writer.WriteStartObject();
                writer.WriteString("path", form.Path);
                writer.WriteString("sha256", form.Transfer.Sha256);
                writer.WriteNumber("size", form.Transfer.Size);
                if (form.Base != null) writer.WriteString("base", form.Base);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    // A file's forms, each checked as strictly as its digest: a form is fetched and decoded, so a path out of
    // the tree or a base that is no SHA-256 text must never get as far as the player's disk.
    private static List<FileForm> FormsIn(JsonElement file, string where)
    {
        var forms = new List<FileForm>();
        if (!Members(file, where).TryGetValue("forms", out var list)) return forms;
        if (list.ValueKind != JsonValueKind.Array) throw new ReleaseDocumentException($"{where}.forms must be an array");
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{where}.forms[{index++}]";
            var transfer = Digest(item, at);
            var members = Members(item, at);
            var path = members.TryGetValue("path", out var pathValue) ? Text(pathValue, $"{at}.path") : throw new ReleaseDocumentException($"{at}.path is missing");
            if (FileForm.PathProblem(path) is { } problem) throw new ReleaseDocumentException($"{at}.path \"{path}\" cannot be used: {problem}");
            string? basis = null;
            if (members.TryGetValue("base", out var baseValue))
            {
                basis = Text(baseValue, $"{at}.base");
                if (!FileDigest.IsSha256Text(basis)) throw new ReleaseDocumentException($"{at}.base must be 64 lower-case hexadecimal digits");
            }
            forms.Add(new FileForm(path, transfer, basis));
        }
        return forms;
    }

    // Members by name; a name given twice would let two readers of one document see two different releases.
    private static Dictionary<string, JsonElement> Members(JsonElement element, string where)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
            if (!members.TryAdd(member.Name, member.Value))
                throw new ReleaseDocumentException($"{where} gives \"{member.Name}\" twice");
        return members;
    }

    private static JsonElement Required(Dictionary<string, JsonElement> members, string name, JsonValueKind kind)
    {
        if (!members.TryGetValue(name, out var value)) throw new ReleaseDocumentException($"{name} is missing");
        if (value.ValueKind != kind) throw new ReleaseDocumentException($"{name} must be {Describe(kind)}");
        return value;
    }

    private static long Integer(Dictionary<string, JsonElement> members, string name)
    {
        var value = Required(members, name, JsonValueKind.Number);
        return value.TryGetInt64(out var number) ? number : throw new ReleaseDocumentException($"{name} must be a whole number");
    }

    private static string Text(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new ReleaseDocumentException($"{name} must be a string");

    // A document for no game in particular would pass for every game its key signs.
    private static string GameOf(Dictionary<string, JsonElement> members)
    {
        var game = Required(members, "game", JsonValueKind.String).GetString()!;
        return game.Length > 0 ? game : throw new ReleaseDocumentException("game must not be empty");
    }

    private static FileDigest Digest(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new ReleaseDocumentException($"{where} must be an object");
        var members = Members(element, where);
        var sha256 = Text(members.TryGetValue("sha256", out var hash) ? hash : throw new ReleaseDocumentException($"{where}.sha256 is missing"), $"{where}.sha256");
        if (!FileDigest.IsSha256Text(sha256)) throw new ReleaseDocumentException($"{where}.sha256 must be 64 lower-case hexadecimal digits");
        if (!members.TryGetValue("size", out var sizeValue) || sizeValue.ValueKind != JsonValueKind.Number || !sizeValue.TryGetInt64(out var size) || size < 0)
            throw new ReleaseDocumentException($"{where}.size must be a whole number of bytes, 0 or more");
        return new FileDigest(sha256, size);
    }

    private static DateTimeOffset Time(string text) =>
        DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : throw new ReleaseDocumentException($"expires \"{text}\" is not a UTC time written as {TimeFormat.Replace("'", "")}");

    private static DateTimeOffset WholeSeconds(DateTimeOffset time)
    {
        var utc = time.ToUniversalTime();
        return new DateTimeOffset(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString(),
    };
}
