using System.Text.Json;

namespace Publish;

/// <summary>The settings file a game team keeps beside its game (format in this folder's README).</summary>
public sealed class PublishSettings
{
    public required string Company { get; init; }
    public required string Product { get; init; }

    /// <summary>Content of the "Game" text resource; null writes none, and the player falls back to its default.</summary>
    public string? Game { get; init; }

    /// <summary>Assembly file names in the game's build to ship as metadata; null means every other assembly there.</summary>
    public IReadOnlyList<string>? Metadata { get; init; }

    /// <summary>Branches the resource server serves; null means the build's own branch only.</summary>
    public IReadOnlyList<int>? Branches { get; init; }

    /// <summary>
    /// Further resource origins serving the same trees as the first, in the order players fall back on them: each
    /// tree's mirrors are these origins with the tree's path, signed in its release document and, for builds that
    /// sign nothing, named in the version server's settings.
    /// </summary>
    public IReadOnlyList<string> Mirrors { get; init; } = [];

    /// <summary>Language ids on offer with their display names, in order; empty when the game has no language choice.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Languages { get; init; } = [];

    public string DefaultLanguage { get; init; } = "";
    public const string DefaultProgressLabel = "Updating";
    public const string DefaultNetworkTip = "The network is unstable. Please check your connection.";

    /// <summary>
    /// The launch window's texts as the table holds them: one text for every language, or, as a JSON object
    /// from language id to text, one per language.
    /// </summary>
    public string ProgressLabel { get; init; } = DefaultProgressLabel;
    public string NetworkTip { get; init; } = DefaultNetworkTip;

    public const string DefaultRefusedReleaseTip = Launcher.Contract.NoticeRow.RefusedRelease;
    public const string DefaultFailingManifestTip = Launcher.Contract.NoticeRow.FailingManifest;
    public const string DefaultFailingFileTip = Launcher.Contract.NoticeRow.FailingFile;
    public const string DefaultPreviousVersionTip = Launcher.Contract.NoticeRow.PreviousVersion;

    /// <summary>What the window says in the tip's place when the offered release is refused (its signature, game, tree, number or age).</summary>
    public string RefusedReleaseTip { get; init; } = DefaultRefusedReleaseTip;

    /// <summary>What the window says there when the manifest, then a downloaded file, has failed its checks 8 times in a row.</summary>
    public string FailingManifestTip { get; init; } = DefaultFailingManifestTip;
    public string FailingFileTip { get; init; } = DefaultFailingFileTip;

    /// <summary>What the window says there while the player plays its known-good logic in place of a release that could not start.</summary>
    public string PreviousVersionTip { get; init; } = DefaultPreviousVersionTip;

    /// <summary>The ids a per-language text gives, in order; empty for one text for all.</summary>
    public IReadOnlyList<string> ProgressLabelLanguages { get; init; } = [];
    public IReadOnlyList<string> NetworkTipLanguages { get; init; } = [];
    public IReadOnlyList<string> RefusedReleaseTipLanguages { get; init; } = [];
    public IReadOnlyList<string> FailingManifestTipLanguages { get; init; } = [];
    public IReadOnlyList<string> FailingFileTipLanguages { get; init; } = [];
    public IReadOnlyList<string> PreviousVersionTipLanguages { get; init; } = [];

    /// <summary>The folder of the launch window's art (see <see cref="ArtFolder"/>), as written: relative to the settings file.</summary>
    public string? LaunchArt { get; init; }
    public bool CircleProgressOnIos { get; init; }

    /// <summary>The build configuration members as written in the settings, in their order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Build { get; init; } = [];

    /// <summary>How many releases the server tree's history keeps (their plain files and records), newest first.</summary>
    public int KeptReleases { get; init; } = History.ReleaseHistory.DefaultKeptReleases;

    /// <summary>How many of the last releases of the server tree's history each file gets a patch from.</summary>
    public int PatchReleases { get; init; } = Forms.LogicForms.DefaultPatchReleases;

    /// <summary>
    /// The settings as written, less the build's signing fields: what the history keeps of them, since it
    /// lies inside the served tree.
    /// </summary>
    public JsonElement? Recorded { get; init; }

    public static PublishSettings Parse(string json, string source = "settings")
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException failure)
        {
            throw new PublishRefusedException($"{source}: not valid JSON ({failure.Message})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PublishRefusedException($"{source}: the settings must be one JSON object");
            var reader = new SettingsReader(source);
            foreach (var member in root.EnumerateObject())
                if (!Known.Contains(member.Name)) throw new PublishRefusedException($"{source}: unknown setting \"{member.Name}\"");

            var settings = new PublishSettings
            {
                Company = reader.RequiredString(root, "company"),
                Product = reader.RequiredString(root, "product"),
                Game = reader.OptionalString(root, "game"),
                Metadata = reader.OptionalStrings(root, "metadata"),
                Branches = reader.OptionalIntegers(root, "branches"),
                Mirrors = MirrorsOf(reader.OptionalStrings(root, "mirrors") ?? [], source),
                Languages = reader.OptionalStringMap(root, "languages"),
                DefaultLanguage = reader.OptionalString(root, "defaultLanguage") ?? "",
                ProgressLabel = reader.OptionalText(root, "progressLabel", out var labelLanguages) ?? DefaultProgressLabel,
                ProgressLabelLanguages = labelLanguages,
                NetworkTip = reader.OptionalText(root, "networkTip", out var tipLanguages) ?? DefaultNetworkTip,
                NetworkTipLanguages = tipLanguages,
                RefusedReleaseTip = reader.OptionalText(root, "refusedReleaseTip", out var refusedLanguages) ?? DefaultRefusedReleaseTip,
                RefusedReleaseTipLanguages = refusedLanguages,
                FailingManifestTip = reader.OptionalText(root, "failingManifestTip", out var manifestLanguages) ?? DefaultFailingManifestTip,
                FailingManifestTipLanguages = manifestLanguages,
                FailingFileTip = reader.OptionalText(root, "failingFileTip", out var fileLanguages) ?? DefaultFailingFileTip,
                FailingFileTipLanguages = fileLanguages,
                PreviousVersionTip = reader.OptionalText(root, "previousVersionTip", out var previousLanguages) ?? DefaultPreviousVersionTip,
                PreviousVersionTipLanguages = previousLanguages,
                LaunchArt = reader.OptionalString(root, "launchArt"),
                CircleProgressOnIos = reader.OptionalBool(root, "circleProgressOnIos"),
                Build = reader.Object(root, "build"),
                KeptReleases = reader.OptionalCount(root, "keptReleases", History.ReleaseHistory.DefaultKeptReleases, minimum: 1),
                PatchReleases = reader.OptionalCount(root, "patchReleases", Forms.LogicForms.DefaultPatchReleases, minimum: 0),
                Recorded = WithoutSigningFields(root),
            };
            // The patches of the next publish are made from the history, so it must hold every release they name.
            if (settings.KeptReleases < settings.PatchReleases)
                throw new PublishRefusedException($"{source}: \"keptReleases\" ({settings.KeptReleases}) must be at least \"patchReleases\" ({settings.PatchReleases})");
            return settings;
        }
    }

    private static readonly HashSet<string> Known =
        ["company", "product", "game", "metadata", "branches", "mirrors", "languages", "defaultLanguage", "progressLabel", "networkTip", "refusedReleaseTip",
         "failingManifestTip", "failingFileTip", "previousVersionTip", "circleProgressOnIos", "launchArt", "build", "keptReleases", "patchReleases"];

    private static List<string> MirrorsOf(IReadOnlyList<string> given, string source)
    {
        var mirrors = new List<string>();
        foreach (var mirror in given)
        {
            var origin = mirror.TrimEnd('/');
            if (Launcher.Contract.ReleaseDocument.MirrorProblem(origin) is { } problem)
                throw new PublishRefusedException($"{source}: \"mirrors\": \"{mirror}\" cannot be used: {problem}");
            if (!mirrors.Contains(origin, StringComparer.Ordinal)) mirrors.Add(origin);
        }
        return mirrors;
    }

    private static JsonElement WithoutSigningFields(JsonElement root)
    {
        // From the parsed value, not its raw text: that keeps the comments a settings file may hold.
        var copy = JsonSerializer.SerializeToNode(root)!.AsObject();
        if (copy["build"] is System.Text.Json.Nodes.JsonObject build)
            foreach (var name in build.Select(m => m.Key).Where(BuildConfiguration.IsSigningField).ToList()) build.Remove(name);
        return JsonSerializer.SerializeToElement(copy);
    }

    // Texts are kept as written: a Chinese label stays readable in the table rather than becoming \u escapes.
    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private sealed class SettingsReader(string source)
    {
        public string RequiredString(JsonElement root, string name) =>
            OptionalString(root, name) ?? throw new PublishRefusedException($"{source}: \"{name}\" is missing");

        public string? OptionalString(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Wrong(name, "a string");
        }

        /// <summary>A text, or an object of language id → text, which is kept as its compact JSON text.</summary>
        public string? OptionalText(JsonElement root, string name, out IReadOnlyList<string> languages)
        {
            languages = [];
            if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Object) return OptionalString(root, name);
            var texts = OptionalStringMap(root, name);
            if (texts.Count == 0) throw Wrong(name, "a text, or an object of language ids and texts");
            languages = [.. texts.Select(t => t.Key)];
            return JsonSerializer.Serialize(texts.ToDictionary(t => t.Key, t => t.Value), Compact);
        }

        public int OptionalCount(JsonElement root, string name, int fallback, int minimum)
        {
            if (!root.TryGetProperty(name, out var value)) return fallback;
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var count) || count < minimum)
                throw Wrong(name, $"a whole number, {minimum} or more");
            return count;
        }

        public bool OptionalBool(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value)) return false;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(name, "true or false"),
            };
        }

        public IReadOnlyList<string>? OptionalStrings(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Array) throw Wrong(name, "a list of strings");
            return [.. value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(name, "a list of strings"))];
        }

        public IReadOnlyList<int>? OptionalIntegers(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Array) throw Wrong(name, "a list of whole numbers");
            return [.. value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw Wrong(name, "a list of whole numbers"))];
        }

        public IReadOnlyList<KeyValuePair<string, string>> OptionalStringMap(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return [];
            if (value.ValueKind != JsonValueKind.Object) throw Wrong(name, "an object of language ids and names");
            return [.. value.EnumerateObject().Select(m => KeyValuePair.Create(m.Name,
                m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw Wrong($"{name}.{m.Name}", "a string")))];
        }

        public IReadOnlyList<KeyValuePair<string, JsonElement>> Object(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value)) throw new PublishRefusedException($"{source}: \"{name}\" is missing");
            if (value.ValueKind != JsonValueKind.Object) throw Wrong(name, "an object");
            return [.. value.EnumerateObject().Select(m => KeyValuePair.Create(m.Name, m.Value.Clone()))];
        }

        private PublishRefusedException Wrong(string name, string expected) => new($"{source}: \"{name}\" must be {expected}");
    }
}
