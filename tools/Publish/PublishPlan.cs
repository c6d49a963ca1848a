using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Host.HotUpdate;
using Launcher.Contract;
using Publish.Forms;
using Publish.History;

namespace Publish;

/// <summary>
/// Everything one publish writes, worked out and checked in memory before a single file is touched, so
/// refused input leaves the previous output as it was.
/// </summary>
public sealed partial class PublishPlan
{
    public const string VersionServerSettingsFile = "version-server.json";
    public const string VersionReplyFile = "version-reply.json";

    /// <summary>Where a shipped certificate authority lies, relative to the shipped files (the build names it so).</summary>
    public const string CertificateAuthorityFile = "config/server-ca.pem";

    private PublishPlan() { }

    public required IReadOnlyList<ShippedFile> PackageLogic { get; init; }
    public required IReadOnlyList<ShippedFile> ServerLogic { get; init; }

    /// <summary>The server trees, "branch&lt;N&gt;" or "branch&lt;N&gt;/&lt;language&gt;", each holding a manifest and its files.</summary>
    public required IReadOnlyList<string> ServerTrees { get; init; }

    public required IReadOnlyList<OutputFile> PackageFiles { get; init; }
    public required IReadOnlyList<OutputFile> ServerFiles { get; init; }

    /// <summary>Things dropped or assumed on the way, for the user to read; never a secret's value.</summary>
    public required IReadOnlyList<string> Notices { get; init; }

    /// <summary>The number of this release: above every release in the server tree's history (and every signed one there).</summary>
    public required long Release { get; init; }

    /// <summary>
    /// The tree's last release when this publish has the same logic files and settings: no release is written,
    /// only the version server's files (a new resource origin still takes effect). Null for a new release.
    /// </summary>
    public long? Unchanged { get; init; }

    /// <summary>With <see cref="Unchanged"/>: the package published now names other release keys than the last release's record says.</summary>
    public bool NamesOtherKeys { get; init; }

    /// <summary>Whether the trees' release documents are signed.</summary>
    public bool IsSigned { get; init; }

    /// <summary>What the server tree's history keeps of this release; the bytes of its files are <see cref="ServerLogic"/>'s.</summary>
    public required HistoryRelease History { get; init; }

    /// <summary>How many releases the history keeps, this one included.</summary>
    public int KeptReleases { get; init; } = ReleaseHistory.DefaultKeptReleases;

    /// <summary>What the release costs players in each form, one line per way of holding the game.</summary>
    public IReadOnlyList<string> FormsSummary { get; init; } = [];

    /// <summary>The release documents, by tree (signed or not, see <see cref="IsSigned"/>).</summary>
    public IReadOnlyDictionary<string, ReleaseDocument> Releases { get; init; } = new Dictionary<string, ReleaseDocument>();

    public static PublishPlan Create(PublishSettings settings, PublishOptions options)
    {
        var notices = new List<string>();
        RequirePathSegment("company", settings.Company);
        RequirePathSegment("product", settings.Product);
        using var signer = options.SigningKeyPem is { } pem ? ReadSigningKey(pem) : null;
        if (options.VersionUrl == null)
            notices.Add($"no --version-url: the package names no version server, so its player asks {ServerLayout.VersionUrlAt(ServerLayout.LoopbackVersionOrigin)}, a loopback address that only a server on the player's own machine answers");
        var (build, trust) = CheckedBuild(settings, options, signer, notices);
        var serverLogic = ReadLogic(options.GameBin, settings.Metadata);
        var packageLogic = options.PackageGameBin is null ? serverLogic : ReadLogic(options.PackageGameBin, settings.Metadata);

        var now = options.Now ?? DateTimeOffset.UtcNow;
        var history = options.EarlierServer is { } earlier ? ReleaseHistory.Open(earlier) : null;
        var track = TrackOf(options.Track);
        var staging = StagingOf(options, history, track, signer != null);
        // The same files, settings and signing key as the track's last release, staged as it was: players have it
        // already, and a new number would only make them look again.
        var onTrack = history?.LatestOn(track);
        var unchanged = onTrack is { } last && (last.Rollout == null) == (staging == null) && PublishChecks.SameAs(last, serverLogic, settings.Recorded)
            && PublishChecks.SignedAs(options.EarlierServer!, last.ServedTrees, signer) ? last.Release : (long?)null;
        if (options.EarlierServer != null) PublishChecks.RequireSigned(signer != null, build.ReleaseKeys, history?.Latest);
        var release = unchanged ?? NextRelease(options, build, signing: signer != null, notices);
        if (unchanged == null)
        {
            PublishChecks.RequireNearRelease(release, now, options.ReleaseFarAhead);
            if (signer != null) PublishChecks.RequireNamedKey(signer, history?.Latest, options.NewKey);
        }
        var rollout = staging?.Invoke(release);
        build = PublishedFrom(build, release, signedTreesWritten: signer != null && options.EarlierServer != null, notices);
        var branches = Branches(settings, build);
        var trees = TreesOf(branches, settings, track).Select(t => t.Tree).ToList();
        var package = PackageContents(settings, options, build, trust, packageLogic);

        var server = VersionServerFiles(branches, options.ResourceOrigin, options.VersionUrl, notices, settings.Mirrors);
        var releases = new Dictionary<string, ReleaseDocument>();
        var forms = unchanged == null
            ? LogicForms.Make(release, serverLogic, history, settings.PatchReleases, options.PackageGameBin is null ? [] : packageLogic, notices.Add)
            : null;
        if (forms != null) server.AddRange(TreeFiles(settings, branches, track, rollout, serverLogic, forms, signer, release, now + options.ValidFor, releases,
            options.Required ? release : null));
        if (signer == null && unchanged == null)
            notices.Add("the resource tree is not signed (no --sign-with): a player whose build names a release key refuses it");

        return new PublishPlan
        {
            PackageLogic = packageLogic,
            ServerLogic = serverLogic,
            ServerTrees = trees,
            PackageFiles = package,
            ServerFiles = server,
            Notices = notices,
            Release = release,
            Unchanged = unchanged,
            NamesOtherKeys = unchanged != null && options.PublishesPackage && !(onTrack!.PackageKeys ?? []).SequenceEqual(build.ReleaseKeys),
            IsSigned = signer != null && unchanged == null,
            Releases = releases,
            // Nothing new to serve, but a package published now is the one players get from here on: the history says which keys it names.
            History = unchanged != null
                ? onTrack! with { PackageKeys = options.PublishesPackage ? build.ReleaseKeys : onTrack.PackageKeys }
                : new HistoryRelease
                {
                    Rollout = rollout,
                    Release = release,
                    Published = now,
                    Trees = trees,
                    Manifest = Manifest(serverLogic),
                    Files = [.. serverLogic.Select(f => new HistoryFile(f.RelativePath, FileDigest.Of(f.Content).Sha256, f.Size, f.Md5))],
                    Settings = settings.Recorded,
                    PackageKeys = options.PublishesPackage ? build.ReleaseKeys : history?.Latest?.PackageKeys,
                },
            KeptReleases = settings.KeptReleases,
            FormsSummary = forms?.Summary ?? [],
        };
    }

    /// <summary>The build configuration the package ships, with what the options say about trust, once every text of it that travels is checked.</summary>
    private static (BuildConfiguration Build, PackageTrust Trust) CheckedBuild(PublishSettings settings, PublishOptions options,
        System.Security.Cryptography.ECDsa? signer, List<string> notices)
    {
        var trust = PackageTrustOf(options, signer);
        var build = BuildConfiguration.From(settings.Build, options.PackageUpToDate, notices.Add, trust);
        if (build.ReleaseKeys.Count == 0)
            notices.Add("the package names no release key: its player will take updates without checking who made them (give --sign-with or --trust-key)");
        RequireQuerySafe("build.m_AppId", build.AppId);
        RequireQuerySafe("build.m_Version", build.Version);
        if (settings.Game != null) RequireQuerySafe("game", settings.Game);
        CheckLanguages(settings);
        return (build, trust);
    }

    private static List<OutputFile> PackageContents(PublishSettings settings, PublishOptions options, BuildConfiguration build, PackageTrust trust,
        IReadOnlyList<ShippedFile> packageLogic)
    {
        var package = new List<OutputFile>
        {
            // Every package this tool makes is one a desktop player can ship beside itself: its files are installed.
            OutputFile.Text(PlayerJson.FileName, PlayerJson.Write(settings.Company, settings.Product, options.VersionUrl is { } url ? VersionUrl(url) : null, shippedFilesInstalled: true)),
            OutputFile.Text(PackageLayout.ShippedRoot + PackageLayout.ManifestFile, Manifest(packageLogic)),
            OutputFile.Text(PackageLayout.ShippedRoot + PackageLayout.TablePath(PackageLayout.InitialFunctionTable), InitialFunctionTable.Write(settings)),
            OutputFile.Text(PackageLayout.TextResourcePath(PackageLayout.BuildConfigurationResource), build.ToJson()),
        };
        package.AddRange(packageLogic.Select(f => new OutputFile(PackageLayout.ShippedRoot + f.RelativePath, f.Content)));
        if (trust.CertificateAuthorityFile != null)
            package.Add(OutputFile.Text(PackageLayout.ShippedRoot + trust.CertificateAuthorityFile, options.CertificateAuthorityPem!));
        if (options.LaunchArtFolder is { } artFolder)
        {
            var (sprites, prefabs) = ArtBundles.Build(ArtFolder.Read(artFolder));
            package.Add(new OutputFile(PackageLayout.ShippedRoot + ArtBundles.Sprites, sprites));
            package.Add(new OutputFile(PackageLayout.ShippedRoot + ArtBundles.Prefabs, prefabs));
        }
        // The player takes the whole text as the game id, so it is written without a line end.
        if (settings.Game != null) package.Add(OutputFile.Text(PackageLayout.TextResourcePath(PackageLayout.GameIdResource), settings.Game));
        return package;
    }

    /// <summary>
    /// The build naming the release its package is published from, so that its player refuses every release below
    /// it even before it has accepted any. Only a release signed into the trees written beside the package counts:
    /// a package written alone would otherwise refuse the release its server still offers.
    /// </summary>
    private static BuildConfiguration PublishedFrom(BuildConfiguration build, long release, bool signedTreesWritten, List<string> notices)
    {
        if (signedTreesWritten) return build.WithPackageRelease(release);
        if (build.ReleaseKeys.Count > 0)
            notices.Add("the package names release keys but is not published with a signed server tree (--sign-with and --server): its player takes any release their keys signed, however old, until it has accepted one");
        return build;
    }

    /// <summary>This release's number, above every release the earlier server tree and its history hold.</summary>
    private static long NextRelease(PublishOptions options, BuildConfiguration build, bool signing, List<string> notices)
    {
        if (options.ValidFor <= TimeSpan.Zero) throw new PublishRefusedException("--valid-days must be above 0: a release that is already expired helps nobody");
        var history = options.EarlierServer is { } earlier ? ReleaseHistory.Open(earlier) : null;
        var previous = signing && options.EarlierServer is { } signedTree ? Publisher.LatestRelease(signedTree, build.ReleaseKeys, notices.Add) : 0;
        previous = Math.Max(previous, history?.Latest?.Release ?? 0);
        return ReleaseNumber(options, previous, signing);
    }

    /// <summary>The version server's settings, and its reply as a file for static servers when the resource origin is a real address.</summary>
    private static List<OutputFile> VersionServerFiles(IReadOnlyList<int> branches, string resourceOrigin, string? versionUrl, List<string> notices,
        IReadOnlyList<string> mirrors)
    {
        var treePath = IsHttpUrl(resourceOrigin) ? ServedPath("--resource-origin", resourceOrigin) : "";
        var versionPath = versionUrl == null ? ServerLayout.VersionPath : ServedPath("--version-url", VersionUrl(versionUrl));
        var server = new List<OutputFile>
        {
            OutputFile.Text(VersionServerSettingsFile, VersionServerSettings(branches, resourceOrigin, mirrors)),
            OutputFile.Text(NginxLocations.File, NginxLocations.For(treePath, versionPath, branches)),
        };
        // The reply as a file needs the resource servers' real address; "{origin}" is only the dev server's.
        if (IsHttpUrl(resourceOrigin)) server.Add(OutputFile.Text(VersionReplyFile, VersionReply(branches, resourceOrigin, mirrors)));
        else notices.Add($"no {VersionReplyFile} for static servers: --resource-origin \"{resourceOrigin}\" is not an http or https URL, so only the dev server can answer the version check");
        return server;
    }

    /// <summary>The path a URL is served at, as the server's rules name it; refused when a rule could not name it as it is.</summary>
    private static string ServedPath(string option, string url)
    {
        var uri = new Uri(url);
        // The resource URLs are the origin with the trees' paths appended, which a query or fragment would swallow.
        if (option == "--resource-origin" && (uri.Query.Length > 0 || url.Contains('#', StringComparison.Ordinal)))
            throw new PublishRefusedException($"{option}: \"{url}\" has a query or fragment; give the scheme, host and path the trees are served under");
        return NginxLocations.PlainPath(uri)
            ?? throw new PublishRefusedException($"{option}: the path \"{uri.AbsolutePath}\" may hold only letters, digits and \"-._~/\", so that the server's rules can name it");
    }

    /// <summary>Every tree's manifest, files and their forms, its release document and, when signing, its signature (the documents also kept in <paramref name="releases"/>).</summary>
    private static List<OutputFile> TreeFiles(PublishSettings settings, IReadOnlyList<int> branches, string track, ReleaseRollout? rollout,
        IReadOnlyList<ShippedFile> serverLogic, LogicForms forms, System.Security.Cryptography.ECDsa? signer, long release, DateTimeOffset expires,
        Dictionary<string, ReleaseDocument> releases, long? requiredFrom)
    {
        // The game the package's player takes itself for: without a "Game" resource it is the default one.
        var game = settings.Game ?? PackageLayout.DefaultGameId;
        var files = new List<OutputFile>();
        foreach (var (plainTree, branch, language) in TreesOf(branches, settings, track))
        {
            // A staged release leaves the tree's plain URLs to the full release, for players outside the rollout and those that know nothing of it.
            var tree = ServerTree.Served(plainTree, rollout != null);
            var manifest = OutputFile.Text($"{tree}/{PackageLayout.ManifestFile}", Manifest(serverLogic));
            files.Add(manifest);
            files.AddRange(serverLogic.Select(f => new OutputFile($"{tree}/{f.RelativePath}", f.Content)));
            files.AddRange(forms.ByFile.Values.SelectMany(f => f).Select(f => new OutputFile($"{tree}/{f.Form.Path}", f.Content)));
            // Written for every publish, signed or not: it is where players learn of the forms.
            var document = ReleaseDocument.Describe(release, expires, game, branch, language, manifest.Content,
                serverLogic.Select(f => KeyValuePair.Create(f.RelativePath, f.Content)), forms.Entries, MirrorsOf(settings, tree)).Staged(track, rollout);
            if (requiredFrom != null) document = document.Requiring(requiredFrom.Value);
            AddDocument(files, tree, document, signer);
            releases[plainTree] = document;
        }
        return files;
    }

    private static IEnumerable<(string Tree, int Branch, string Language)> TreesOf(IEnumerable<int> branches, PublishSettings settings, string track) =>
        branches.SelectMany(b => settings.Languages.Count == 0
            ? [(ServerTree.Name(b, "", track), b, "")]
            : settings.Languages.Select(l => (ServerTree.Name(b, l.Key, track), b, l.Key)));

    /// <summary>
    /// A tree's release document and, when a key signs, its signature over the very bytes written, so what the
    /// player fetches is what was signed.
    /// </summary>
    private static void AddDocument(List<OutputFile> files, string folder, ReleaseDocument document, System.Security.Cryptography.ECDsa? signer)
    {
        var bytes = document.ToBytes();
        files.Add(new OutputFile($"{folder}/{ReleaseDocument.FileName}", bytes));
        if (signer != null) files.Add(new OutputFile($"{folder}/{ReleaseDocument.SignatureFileName}", ReleaseKeys.Sign(signer, bytes)));
    }

    private static System.Security.Cryptography.ECDsa ReadSigningKey(string pem)
    {
        try
        {
            return ReleaseKeys.ReadPrivateKey(pem, "--sign-with");
        }
        catch (ReleaseKeyException failure)
        {
            throw new PublishRefusedException(failure.Message);
        }
    }

    private static PackageTrust PackageTrustOf(PublishOptions options, System.Security.Cryptography.ECDsa? signer)
    {
        var keys = new List<string>();
        if (signer != null) keys.Add(ReleaseKeys.PublicPemOf(signer));
        foreach (var key in options.TrustedKeys)
        {
            PackageTrust.CheckPublicKey(key, "--trust-key");
            keys.Add(key);
        }
        string? authority = null;
        if (options.CertificateAuthorityPem is { } certificate)
        {
            CheckCertificateAuthority(certificate);
            authority = CertificateAuthorityFile;
        }
        return new PackageTrust(keys, authority);
    }

    // The development server keeps its authority's private key beside the certificate; only the certificate may ship.
    private static void CheckCertificateAuthority(string pem)
    {
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
            throw new PublishRefusedException("--ca-certificate holds a private key; give the certificate alone (it ships to every player)");
        try
        {
            using var _ = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(pem);
        }
        catch (Exception failure) when (failure is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new PublishRefusedException($"--ca-certificate is not a PEM certificate ({failure.Message})");
        }
    }

    private static long ReleaseNumber(PublishOptions options, long previous, bool signing)
    {
        if (!signing && options.Release != null) throw new PublishRefusedException("--release numbers a signed release; give --sign-with too");
        if (options.Release is { } given)
        {
            if (given < 1) throw new PublishRefusedException($"--release {given}: a release number is 1 or more");
            if (given <= previous)
                throw new PublishRefusedException($"--release {given} is not above release {previous} already in the server tree; players who have it would refuse this one");
            return given;
        }
        // One more would wrap round to a number below every one players hold, and they would refuse it for ever.
        if (previous == long.MaxValue)
            throw new PublishRefusedException($"release {previous} in the server tree is the largest number a release can have; no release can follow it");
        // The clock keeps numbers growing even when the tree is published afresh somewhere else.
        return Math.Max(previous + 1, (options.Now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds());
    }

    public static string Manifest(IEnumerable<ShippedFile> files) => ManifestText.Format(files.Select(f => f.ManifestLine));

    /// <summary>The logic assembly first, then the metadata assemblies in the order given (or by name).</summary>
    private static List<ShippedFile> ReadLogic(string gameBin, IReadOnlyList<string>? metadataNames)
    {
        if (!Directory.Exists(gameBin)) throw new PublishRefusedException($"game build: no directory {gameBin}");
        var names = metadataNames ?? [.. Directory.EnumerateFiles(gameBin, "*.dll")
            .Select(Path.GetFileName)
            .Where(n => n != LogicFiles.LogicAssembly)
            .Order(StringComparer.Ordinal)!];
        if (names.Contains(LogicFiles.LogicAssembly))
            throw new PublishRefusedException($"settings: \"metadata\" lists {LogicFiles.LogicAssembly}, which ships as the logic itself");

        var files = new List<ShippedFile> { Read(gameBin, LogicFiles.LogicAssembly, logic: true) };
        files.AddRange(names.Select(n => Read(gameBin, n, logic: false)));

        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
            // The player's disk may ignore case; two names that differ only by it would overwrite each other there.
            if (!taken.Add(file.RelativePath)) throw new PublishRefusedException($"game build: {file.SourceName} is listed twice");
        return files;
    }

    private static ShippedFile Read(string gameBin, string name, bool logic)
    {
        var relativePath = ManifestLine.Folder + name + LogicFiles.Extension;
        var problem = ManifestLine.Problem(relativePath, LogicFiles.Extension);
        if (problem != null) throw new PublishRefusedException($"game build: cannot ship \"{Printable(name)}\": {problem}");

        var path = Path.Combine(gameBin, name);
        if (!File.Exists(path)) throw new PublishRefusedException($"game build: {path} not found");
        var image = File.ReadAllBytes(path);
        var error = AssemblyImage.Inspect(image, out _);
        if (error != AssemblyImageError.None)
            throw new PublishRefusedException($"game build: {path} is not an assembly the player can load ({error})");

        byte[] content = logic ? [.. LogicFiles.LogicPrefix, .. image] : image;
        if ((long)content.Length > int.MaxValue) throw new PublishRefusedException($"game build: {path} is too large for the manifest's size field");
        return new ShippedFile(name, relativePath, LogicFiles.Extension, content);
    }

    private static List<int> Branches(PublishSettings settings, BuildConfiguration build)
    {
        var branches = (settings.Branches ?? [build.Branch]).Distinct().ToList();
        if (branches.Count == 0) throw new PublishRefusedException("settings: \"branches\" is empty");
        foreach (var branch in branches)
            if (branch < 0) throw new PublishRefusedException($"settings: branch {branch} is negative");
        if (!branches.Contains(build.Branch))
            throw new PublishRefusedException($"settings: the build's branch {build.Branch} is not among \"branches\", so the player would find no resource server");
        return branches;
    }

    private static void CheckLanguages(PublishSettings settings)
    {
        foreach (var (id, _) in settings.Languages)
            if (!ServerTree.IsLanguageId(id))
                throw new PublishRefusedException($"settings: language id \"{Printable(id)}\" must be letters, digits, '-' or '_' (it becomes a URL segment)");
        if (settings.Languages.Count > 0 && !settings.Languages.Any(l => l.Key == settings.DefaultLanguage))
            throw new PublishRefusedException($"settings: \"defaultLanguage\" must be one of the languages on offer");
        if (settings.Languages.Count == 0 && settings.DefaultLanguage.Length > 0)
            throw new PublishRefusedException("settings: \"defaultLanguage\" is set but \"languages\" offers none");
        CheckTextLanguages(settings, "progressLabel", settings.ProgressLabelLanguages);
        CheckTextLanguages(settings, "networkTip", settings.NetworkTipLanguages);
        CheckTextLanguages(settings, "previousVersionTip", settings.PreviousVersionTipLanguages);
    }

    // A text per language must give every language on offer, and no other: the player would show a missing one in the default language.
    private static void CheckTextLanguages(PublishSettings settings, string setting, IReadOnlyList<string> given)
    {
        if (given.Count == 0) return;
        if (settings.Languages.Count == 0)
            throw new PublishRefusedException($"settings: \"{setting}\" gives a text per language, but \"languages\" offers none");
        foreach (var id in given)
            if (settings.Languages.All(l => l.Key != id))
                throw new PublishRefusedException($"settings: \"{setting}\" gives a text for \"{Printable(id)}\", which \"languages\" does not offer");
        foreach (var (id, _) in settings.Languages)
            if (!given.Contains(id))
                throw new PublishRefusedException($"settings: \"{setting}\" gives no text for the language \"{Printable(id)}\"");
    }

    /// <summary>A version server URL as the player uses it: ending in "?", so the query follows directly.</summary>
    public static string VersionUrl(string given)
    {
        if (!ServerLayout.TryVersionUrl(given, out var versionUrl))
            throw new PublishRefusedException($"--version-url: \"{given}\" is not an http or https URL");
        return versionUrl;
    }

    private static string VersionServerSettings(IEnumerable<int> branches, string resourceOrigin, IReadOnlyList<string> mirrors)
    {
        var settings = new JsonObject
        {
            ["resource_url"] = ResourceUrls(branches, resourceOrigin),
            ["reply"] = ReplyMembers(branches, mirrors),
        };
        return settings.ToJsonString(Indented);
    }

    /// <summary>What the dev server answers for these settings, as one file any static server can send.</summary>
    private static string VersionReply(IEnumerable<int> branches, string resourceOrigin, IReadOnlyList<string> mirrors)
    {
        var reply = ReplyMembers(branches, mirrors);
        reply["resource_url"] = ResourceUrls(branches, resourceOrigin);
        return reply.ToJsonString();
    }

    private static JsonObject ReplyMembers(IEnumerable<int> branches, IReadOnlyList<string> mirrors)
    {
        var reply = new JsonObject
        {
            ["notice_flag"] = null,
            ["ResourceAward"] = "",
            ["downAsset"] = 1,
            ["downUrl"] = "",
            ["VersionCount"] = 0,
        };
        // The mirrors of each branch, for players of builds that sign nothing; a signed release names its own.
        if (mirrors.Count > 0)
        {
            var byBranch = new JsonObject();
            foreach (var branch in branches)
                byBranch[branch.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonArray([.. mirrors.Select(m => JsonValue.Create($"{m}/{ServerLayout.BranchTree(branch)}"))]);
            reply["mirrors"] = byBranch;
        }
        return reply;
    }

    /// <summary>The mirrors of one tree: every mirror origin with the tree's path.</summary>
    private static List<string> MirrorsOf(PublishSettings settings, string tree) => [.. settings.Mirrors.Select(m => $"{m}/{tree}")];

    private static JsonObject ResourceUrls(IEnumerable<int> branches, string resourceOrigin)
    {
        var origin = resourceOrigin.TrimEnd('/');
        var urls = new JsonObject();
        foreach (var branch in branches) urls[branch.ToString(System.Globalization.CultureInfo.InvariantCulture)] = $"{origin}/{ServerLayout.BranchTree(branch)}";
        return urls;
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void RequirePathSegment(string setting, string value)
    {
        if (value.Length == 0 || value is "." or ".." || value.IndexOfAny(['/', '\\']) >= 0 || value.Any(char.IsControl))
            throw new PublishRefusedException($"settings: \"{setting}\" names a folder of the player's data and must be a plain name, not \"{Printable(value)}\"");
    }

    // The version query is sent unescaped, so these characters would change its meaning.
    private static void RequireQuerySafe(string setting, string value)
    {
        var bad = value.FirstOrDefault(c => c is '&' or '=' or '#' or '?' or '+' or '%' || char.IsWhiteSpace(c) || char.IsControl(c));
        if (value.Length == 0 || bad != default)
            throw new PublishRefusedException(value.Length == 0
                ? $"settings: {setting} is empty; the version check sends it"
                : $"settings: {setting} \"{Printable(value)}\" cannot go unescaped into the version query (it holds {Describe(bad)})");
    }

    private static string Describe(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}'";

    /// <summary>A name as it can be shown on one line: tabs and line breaks made visible.</summary>
    public static string Printable(string text) => text.Replace("\t", "\\t").Replace("\r", "\\r").Replace("\n", "\\n");
}
