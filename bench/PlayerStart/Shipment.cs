using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PlayerStart;

/// <summary>
/// The sample game shipped with nothing to update: the publish tool writes version 1 into the package and onto
/// the server, signed with a release key of its own, with the version server's address in the package's
/// player.json; the player command builds the shipped player from that package; the development server serves
/// the tree on a loopback port.
/// </summary>
internal sealed class Shipment : IDisposable
{
    private readonly Process server;

    private readonly string publish;

    private Shipment(string package, string shippedPlayer, Process server, string publish)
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
        var tools = Path.Combine(repo, "tools");
        var publish = Path.Combine(tools, "Publish", "bin", "Release", "net10.0", "Publish.dll");
        var devServer = Path.Combine(tools, "DevServer", "bin", "Release", "net10.0", "DevServer.dll");
        foreach (var tool in new[] { publish, devServer })
            if (!File.Exists(tool)) throw new FileNotFoundException($"no tool at {tool} (build the solution with -c Release first)");
        var game = Path.Combine(AppContext.BaseDirectory, "game", "v1");
        var key = Path.Combine(folder, "release-key.pem");
        var package = Path.Combine(folder, "package");
        var tree = Path.Combine(folder, "server");
        var player = Path.Combine(folder, "shipped");
        var port = FreePort();
        Run("dotnet", publish, "make-key", "--private-key", key);
        Run("dotnet", publish, "--settings", Path.Combine(repo, "game", "publish.json"), "--game-bin", game,
            "--package", package, "--server", tree, "--version-url", $"http://127.0.0.1:{port}", "--sign-with", key);
        Console.WriteLine("== building the shipped player (the publish tool's player command, linux-x64)");
        Run("dotnet", publish, "player", "--package", package, "--runtime", "linux-x64", "--output", player);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in new[] { devServer, "--root", tree, "--settings", Path.Combine(tree, "version-server.json"), "--port", port.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(part);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var shipment = new Shipment(package, Path.Combine(player, "Launcher.App"), process, publish);
        shipment.AwaitServer(port);
        return shipment;
    }

    /// <summary>Another shipped player of the same package, built by the player command from <paramref name="project"/> into <paramref name="folder"/>.</summary>
    public string ShipAnother(string project, string folder)
    {
        Run("dotnet", publish, "player", "--package", Package, "--runtime", "linux-x64", "--output", folder, "--project", project);
        return Path.Combine(folder, "Launcher.App");
    }

    private void AwaitServer(int port)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited) throw new InvalidOperationException($"the development server ended at once (exit {server.ExitCode})");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        throw new TimeoutException($"the development server did not listen on port {port} within 30 s");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in args) start.ArgumentList.Add(part);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(args[0])} {args[1]} failed (exit {process.ExitCode}): {error}{output.Result}");
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill(entireProcessTree: true);
        server.WaitForExit();
        server.Dispose();
    }
}
