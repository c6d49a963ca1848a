using Bench.Shared;

namespace PlayerStart;

/// <summary>
/// The sample game shipped with nothing to update: the publish tool writes version 1 into the package and onto
/// the server, signed with a release key of its own, with the version server's address in the package's
/// player.json; the player command builds the shipped player from that package; the development server serves
/// the tree on a loopback port.
/// </summary>
internal sealed class Shipment : IDisposable
{
    private readonly DevServerRun server;

    private readonly string publish;

    private Shipment(string package, string shippedPlayer, DevServerRun server, string publish)
    {
        Package = package;
        ShippedPlayer = shippedPlayer;
        this.server = server;
        this.publish = publish;
    }

    public string Package { get; }

    /// <summary>The executable the player command wrote, the package beside it.</summary>
    public string ShippedPlayer { get; }

    public static Shipment Make(string repo, string folder)
    {
        var (publish, devServer) = DevServerRun.Tools(repo);
        var game = Path.Combine(AppContext.BaseDirectory, "game", "v1");
        var key = Path.Combine(folder, "release-key.pem");
        var package = Path.Combine(folder, "package");
        var tree = Path.Combine(folder, "server");
        var player = Path.Combine(folder, "shipped");
        var port = DevServerRun.FreePort();
        DevServerRun.Run("dotnet", publish, "make-key", "--private-key", key);
        DevServerRun.Run("dotnet", publish, "--settings", Path.Combine(repo, "game", "publish.json"), "--game-bin", game,
            "--package", package, "--server", tree, "--version-url", $"http://127.0.0.1:{port}", "--sign-with", key);
        Console.WriteLine("== building the shipped player (the publish tool's player command, linux-x64)");
        DevServerRun.Run("dotnet", publish, "player", "--package", package, "--runtime", "linux-x64", "--output", player);

        return new Shipment(package, Path.Combine(player, "Launcher.App"), DevServerRun.Start(devServer, tree, port), publish);
    }

    /// <summary>Another shipped player of the same package, built by the player command from <paramref name="project"/> into <paramref name="folder"/>.</summary>
    public string ShipAnother(string project, string folder)
    {
        DevServerRun.Run("dotnet", publish, "player", "--package", Package, "--runtime", "linux-x64", "--output", folder, "--project", project);
        return Path.Combine(folder, "Launcher.App");
    }

    public void Dispose() => server.Dispose();
}
