using Bench.Shared;

namespace LaunchFrames;

/// <summary>
/// An update as a player meets it, made the way the repository's run script makes it: the publish tool
/// writes a package with version 1 of the sample game and a resource tree with version 2, signed with a
/// release key of its own, and the development server serves the tree on a loopback port.
/// </summary>
internal sealed class Release : IDisposable
{
    private readonly DevServerRun server;

    private Release(string package, string tree, DevServerRun server, int port)
    {
        Package = package;
        Tree = tree;
        this.server = server;
        VersionUrl = $"http://127.0.0.1:{port}/center/appversion_new.php/?";
    }

    public string Package { get; }

    /// <summary>The published resource tree: what every download must equal, byte for byte.</summary>
    public string Tree { get; }

    public string VersionUrl { get; }

    public static Release Publish(string repo, string folder)
    {
        var (publish, devServer) = DevServerRun.Tools(repo);
        var games = Path.Combine(AppContext.BaseDirectory, "game");
        var key = Path.Combine(folder, "release-key.pem");
        var package = Path.Combine(folder, "package");
        var tree = Path.Combine(folder, "server");
        DevServerRun.Run("dotnet", publish, "make-key", "--private-key", key);

        var port = DevServerRun.FreePort();
        DevServerRun.Run("dotnet", publish, "--settings", Path.Combine(repo, "game", "publish.json"),
            "--game-bin", Path.Combine(games, "v2"), "--package-game-bin", Path.Combine(games, "v1"),
            "--package", package, "--server", tree, "--resource-origin", $"http://127.0.0.1:{port}", "--sign-with", key);

        return new Release(package, tree, DevServerRun.Start(devServer, tree, port), port);
    }

    public void Dispose() => server.Dispose();
}
