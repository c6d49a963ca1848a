using System.Diagnostics;
using System.Text.Json;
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

/// <summary>
/// Two consecutive releases of a game whose logic and metadata files are the sample game's logic (version 1, then 2)
/// and the pairs' assemblies (the earlier, then the later release), published by the publish tool into one server
/// tree, the second over the first, so that its history gives patches; and the same second release in a tree of the
/// plain files alone. Each tree is served by an nginx of its own that limits every connection to 256 KiB/s.
/// </summary>
internal sealed class Publication : IDisposable
{
    /// <summary>The rate nginx sends at per connection: a slow mobile link.</summary>
    public const string LimitRate = "256k";

    private const string ManifestPath = "branch0/" + PackageLayout.ManifestFile;

    private readonly NginxServer formsServer;
    private readonly NginxServer plainServer;

    private Publication(string formsTree, string plainTree, NginxServer formsServer, NginxServer plainServer, string packageHolding,
        string packageEmpty, IReadOnlyList<ManifestLine> manifest)
    {
        FormsTree = formsTree;
        PlainTree = plainTree;
        this.formsServer = formsServer;
        this.plainServer = plainServer;
        PackageHolding = packageHolding;
        PackageEmpty = packageEmpty;
        Manifest = manifest;
    }

    /// <summary>The tree with the forms and the release document that lists them.</summary>
    public string FormsTree { get; }

    /// <summary>The same release's plain files and manifest, and no release document: a player takes every file plain from it.</summary>
    public string PlainTree { get; }

    /// <summary>The package with the previous release shipped in it.</summary>
    public string PackageHolding { get; }

    /// <summary>The same package with no logic file shipped.</summary>
    public string PackageEmpty { get; }

    /// <summary>The new release's manifest, as both trees serve it.</summary>
    public IReadOnlyList<ManifestLine> Manifest { get; }

    public NginxServer ServerOf(bool forms) => forms ? formsServer : plainServer;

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
        var (formsPort, plainPort) = (NginxServer.FreePort(), NginxServer.FreePort());
        while (plainPort == formsPort) plainPort = NginxServer.FreePort();
        string Origin(int port) => $"http://127.0.0.1:{port}";

        // The previous release first, so the tree's history holds it when the next one makes its patches.
        Run("dotnet", publish, "--settings", settings, "--game-bin", previous, "--server", formsTree, "--resource-origin", Origin(formsPort));
        Run("dotnet", publish, "--settings", settings, "--game-bin", next, "--package-game-bin", previous, "--package", package,
            "--server", formsTree, "--resource-origin", Origin(formsPort));
        Run("dotnet", publish, "--settings", settings, "--game-bin", next, "--server", plainTree, "--resource-origin", Origin(plainPort));
        File.Delete(Path.Combine(plainTree, "branch0", ReleaseDocument.FileName));
        Directory.Delete(Path.Combine(plainTree, "branch0", "forms"), recursive: true);

        var manifest = ManifestText.Parse(File.ReadAllText(Path.Combine(formsTree, ManifestPath)));
        CheckSameRelease(formsTree, plainTree, manifest);
        var empty = EmptyPackage(package, Path.Combine(folder, "package-empty"));

        var formsServer = NginxServer.Start(formsTree, Locations(formsTree, folder, "forms"), formsPort);
        try
        {
            var plainServer = NginxServer.Start(plainTree, Locations(plainTree, folder, "plain"), plainPort);
            return new Publication(formsTree, plainTree, formsServer, plainServer, package, empty, manifest);
        }
        catch
        {
            formsServer.Dispose();
            throw;
        }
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

    // The publish tool's own nginx configuration of the tree, every answer sent at the limited rate.
    private static string Locations(string tree, string folder, string name)
    {
        var path = Path.Combine(folder, $"nginx-{name}.conf");
        File.WriteAllText(path, $"limit_rate {LimitRate};\ninclude \"{Path.Combine(tree, "nginx-locations.conf")}\";\n");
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
        plainServer.Dispose();
        formsServer.Dispose();
    }
}
