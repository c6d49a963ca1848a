using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace LaunchFrames;

/// <summary>
/// An update as a player meets it, made the way the repository's run script makes it: the publish tool
/// writes a package with version 1 of the sample game and a resource tree with version 2, signed with a
/// release key of its own, and the development server serves the tree on a loopback port.
/// </summary>
internal sealed class Release : IDisposable
{
    private readonly Process server;

    private Release(string package, string tree, Process server, int port)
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
        var tools = Path.Combine(repo, "tools");
        var publish = Path.Combine(tools, "Publish", "bin", "Release", "net10.0", "Publish.dll");
        var devServer = Path.Combine(tools, "DevServer", "bin", "Release", "net10.0", "DevServer.dll");
        foreach (var tool in new[] { publish, devServer })
            if (!File.Exists(tool)) throw new FileNotFoundException($"no tool at {tool} (build the solution with -c Release first)");
        var games = Path.Combine(AppContext.BaseDirectory, "game");
        var key = Path.Combine(folder, "release-key.pem");
        var package = Path.Combine(folder, "package");
        var tree = Path.Combine(folder, "server");
        Run("dotnet", publish, "make-key", "--private-key", key);

        var port = FreePort();
        Run("dotnet", publish, "--settings", Path.Combine(repo, "game", "publish.json"),
            "--game-bin", Path.Combine(games, "v2"), "--package-game-bin", Path.Combine(games, "v1"),
            "--package", package, "--server", tree, "--resource-origin", $"http://127.0.0.1:{port}", "--sign-with", key);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in new[] { devServer, "--root", tree, "--settings", Path.Combine(tree, "version-server.json"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(part);
        var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var release = new Release(package, tree, server, port);
        release.AwaitServer(port);
        return release;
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
