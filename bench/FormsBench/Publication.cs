using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Contract;
using TestSupport;

namespace FormsBench;

/// <summary>What a player holds of the game before the update.</summary>
internal enum Holding
{
    /// <summary>A fresh install whose package ships no logic file: every file comes, and no patch can start.</summary>
    Nothing,

    /// <summary>The package ships the previous release, and counts it as installed: the changed files come.</summary>
    PreviousRelease,
}

/// <summary>How the answers travel to the player.</summary>
internal enum Link
{
    /// <summary>nginx's own limit on each connection, <c>limit_rate 256k</c>: an answer's first second's worth goes at once.</summary>
    NginxLimit,

    /// <summary>nginx unlimited behind a <see cref="PacedLink"/> at 256 KiB/s: every answer at the rate from its first bytes.</summary>
    Paced,
}

/// <summary>A tree as the player reaches it: the nginx that serves it (and logs what it sent) and the origin the player asks.</summary>
internal sealed record Served(NginxServer Server, string Origin);

/// <summary>
/// Two consecutive releases of a game whose logic and metadata files are the sample game's logic (version 1, then 2)
/// and the pairs' assemblies (the earlier, then the later release), published by the publish tool into one server
/// tree, the second over the first, so that its history gives patches; and the same second release in a tree of the
/// plain files alone. Each tree is served over both links, by an nginx of its own per link.
/// </summary>
internal sealed class Publication : IDisposable
{
    /// <summary>The rate of both links per connection: a slow mobile link.</summary>
    public const string LimitRate = "256k";

    public const double BytesPerSecond = 256 * 1024;

    private const string ManifestPath = "branch0/" + PackageLayout.ManifestFile;

    private readonly Dictionary<(bool Forms, Link Link), Served> served;
    private readonly List<IDisposable> owned;

    private Publication(string formsTree, Dictionary<(bool, Link), Served> served, List<IDisposable> owned, string packageHolding,
        string packageEmpty, IReadOnlyList<ManifestLine> manifest)
    {
        FormsTree = formsTree;
        this.served = served;
        this.owned = owned;
        PackageHolding = packageHolding;
        PackageEmpty = packageEmpty;
        Manifest = manifest;
    }

    /// <summary>The tree with the forms and the release document that lists them.</summary>
    public string FormsTree { get; }

    /// <summary>The package with the previous release shipped in it.</summary>
    public string PackageHolding { get; }

    /// <summary>The same package with no logic file shipped.</summary>
    public string PackageEmpty { get; }

    /// <summary>The new release's manifest, as every tree serves it.</summary>
    public IReadOnlyList<ManifestLine> Manifest { get; }

    public Served ServerOf(bool forms, Link link) => served[(forms, link)];

    public string PackageFor(Holding holding) => holding == Holding.Nothing ? PackageEmpty : PackageHolding;

    /// <summary>The new release's plain file at a manifest path: what every way of updating must end with.</summary>
    public string Published(string relativePath) => Path.Combine(FormsTree, "branch0", relativePath);

    /// <summary>The previous release's copy a holding package ships for that path.</summary>
    public string Shipped(string relativePath) => Path.Combine(PackageHolding, PackageLayout.ShippedRoot, relativePath);

    public static Publication Make(string repo, IReadOnlyList<FetchedPair> pairs, string folder)
    {
        var publish = Path.Combine(repo, "tools", "Publish", "bin", "Release", "net10.0", "Publish.dll");
        if (!File.Exists(publish)) throw new FileNotFoundException($"no publish tool at {publish} (build the solution with -c Release first)");
        var games = Path.Combine(AppContext.BaseDirectory, "game");
        var previous = GameBuild(Path.Combine(folder, "game-previous"), Path.Combine(games, "v1"), pairs.Select(p => p.EarlierFile));
        var next = GameBuild(Path.Combine(folder, "game-next"), Path.Combine(games, "v2"), pairs.Select(p => p.LaterFile));
        var settings = Path.Combine(folder, "publish.json");
        File.WriteAllText(settings, Settings(repo, pairs));

        var formsTree = Path.Combine(folder, "forms-tree");
        var plainTree = Path.Combine(folder, "plain-tree");
        var package = Path.Combine(folder, "package");
        var ports = new Dictionary<(bool Forms, Link Link), int>();
        foreach (var forms in new[] { true, false })
        {
            foreach (var link in Enum.GetValues<Link>())
            {
                var port = LoopbackPort.Free();
                while (ports.ContainsValue(port)) port = LoopbackPort.Free();
                ports[(forms, link)] = port;
            }
        }
        static string Origin(int port) => $"http://127.0.0.1:{port}";

        // The previous release first, so the tree's history holds it when the next one makes its patches.
        var formsOrigin = Origin(ports[(true, Link.NginxLimit)]);
        var plainOrigin = Origin(ports[(false, Link.NginxLimit)]);
        Run("dotnet", publish, "--settings", settings, "--game-bin", previous, "--server", formsTree, "--resource-origin", formsOrigin);
        Run("dotnet", publish, "--settings", settings, "--game-bin", next, "--package-game-bin", previous, "--package", package,
            "--server", formsTree, "--resource-origin", formsOrigin);
        Run("dotnet", publish, "--settings", settings, "--game-bin", next, "--server", plainTree, "--resource-origin", plainOrigin);
        File.Delete(Path.Combine(plainTree, "branch0", ReleaseDocument.FileName));
        Directory.Delete(Path.Combine(plainTree, "branch0", "forms"), recursive: true);

        var manifest = ManifestText.Parse(File.ReadAllText(Path.Combine(formsTree, ManifestPath)));
        CheckSameRelease(formsTree, plainTree, manifest);
        var empty = EmptyPackage(package, Path.Combine(folder, "package-empty"));

        var owned = new List<IDisposable>();
        var served = new Dictionary<(bool, Link), Served>();
        try
        {
            foreach (var (forms, tree, origin) in new[] { (true, formsTree, formsOrigin), (false, plainTree, plainOrigin) })
            {
                var name = forms ? "forms" : "plain";
                var limited = NginxServer.Start(tree, Locations(tree, folder, name, limitRate: true), ports[(forms, Link.NginxLimit)]);
                owned.Add(limited);
                served[(forms, Link.NginxLimit)] = new Served(limited, origin);

                // The same tree again, its version reply naming the slow link in front of an nginx that does not limit.
                var unlimitedPort = ports[(forms, Link.Paced)];
                var link = PacedLink.To(unlimitedPort, BytesPerSecond);
                owned.Add(link);
                var copy = CopyTree(tree, Path.Combine(folder, name + "-tree-paced"), origin, link.BaseUrl);
                var unlimited = NginxServer.Start(copy, Locations(copy, folder, name + "-paced", limitRate: false), unlimitedPort);
                owned.Add(unlimited);
                served[(forms, Link.Paced)] = new Served(unlimited, link.BaseUrl);
            }
            return new Publication(formsTree, served, owned, package, empty, manifest);
        }
        catch
        {
            foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
            throw;
        }
    }

    /// <summary>A copy of a tree whose version reply sends the player to <paramref name="to"/> instead of <paramref name="from"/>.</summary>
    private static string CopyTree(string tree, string copy, string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(tree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var replyFile = Path.Combine(copy, "version-reply.json");
        var reply = JsonNode.Parse(File.ReadAllText(replyFile))!.AsObject();
        var urls = reply["resource_url"]!.AsObject();
        foreach (var (branch, url) in urls.ToList())
        {
            var text = url!.GetValue<string>();
            if (!text.StartsWith(from, StringComparison.Ordinal)) throw new InvalidOperationException($"{replyFile}: branch {branch} is served from {text}, not {from}");
            urls[branch] = to + text[from.Length..];
        }
        File.WriteAllText(replyFile, reply.ToJsonString());
        return copy;
    }

    /// <summary>A game build: the sample game's logic and support assembly, and one assembly of every pair.</summary>
    private static string GameBuild(string folder, string sampleGame, IEnumerable<string> assemblies)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "Assembly-CSharp.dll", "GameSupport.dll" })
        {
            var file = Path.Combine(sampleGame, name);
            if (!File.Exists(file)) throw new FileNotFoundException($"the sample game's build lacks {file} (build the benchmark first)");
            File.Copy(file, Path.Combine(folder, name));
        }
        foreach (var assembly in assemblies) File.Copy(assembly, Path.Combine(folder, Path.GetFileName(assembly)));
        return folder;
    }

    // One branch and no language choice, so the update is one tree; the launch window as the sample game draws it.
    private static string Settings(string repo, IReadOnlyList<FetchedPair> pairs) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["company"] = "Bench Studio",
        ["product"] = "Forms Bench",
        ["game"] = "sample",
        ["metadata"] = (string[])["GameSupport.dll", .. pairs.Select(p => p.Pair.FileName)],
        ["branches"] = (int[])[0],
        ["progressLabel"] = "Updating",
        ["networkTip"] = "The network is unstable. Please check your connection.",
        ["launchArt"] = Path.Combine(repo, "game", "launch-art"),
        ["build"] = new Dictionary<string, object>
        {
            ["m_AppId"] = "1001",
            ["m_Version"] = "1.0.0",
            ["m_Branch"] = 0,
            ["m_AssetAccess"] = 2,
            ["m_BuildIndex"] = 1,
        },
    });

    /// <summary>The plain tree serves exactly the manifest and files of the forms tree: the sides differ in the forms alone.</summary>
    private static void CheckSameRelease(string formsTree, string plainTree, IReadOnlyList<ManifestLine> manifest)
    {
        var paths = manifest.Select(l => Path.Combine("branch0", l.RelativePath)).Append(ManifestPath);
        foreach (var path in paths)
            if (!File.ReadAllBytes(Path.Combine(formsTree, path)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(plainTree, path))))
                throw new InvalidOperationException($"the plain tree's {path} is not the forms tree's");
    }

    /// <summary>A copy of the package without its logic files and their manifest, as a fresh install with nothing shipped.</summary>
    private static string EmptyPackage(string package, string copy)
    {
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(package, file).Replace('\\', '/');
            if (relative.StartsWith(PackageLayout.ShippedRoot + ManifestLine.Folder, StringComparison.Ordinal)
                || relative == PackageLayout.ShippedRoot + PackageLayout.ManifestFile) continue;
            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    // The publish tool's own nginx configuration of the tree, with every answer sent at the limited rate or as fast as it goes.
    private static string Locations(string tree, string folder, string name, bool limitRate)
    {
        var path = Path.Combine(folder, $"nginx-{name}.conf");
        File.WriteAllText(path, (limitRate ? $"limit_rate {LimitRate};\n" : "") + $"include \"{Path.Combine(tree, "nginx-locations.conf")}\";\n");
        return path;
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args.Take(6))} failed (exit {process.ExitCode}): {error}{output.Result}");
        foreach (var line in output.Result.Split('\n').Where(l => l.StartsWith("release ", StringComparison.Ordinal) || l.StartsWith("  from ", StringComparison.Ordinal)))
            Console.WriteLine(line.TrimEnd());
    }

    public void Dispose()
    {
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
    }
}
