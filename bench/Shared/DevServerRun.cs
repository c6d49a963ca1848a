using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench.Shared;

/// <summary>
/// The publish tool and the development server as a Release build of the repository left them, and one run of
/// the server on a loopback port, for the harnesses that start the real player against a published tree.
/// </summary>
internal sealed class DevServerRun : IDisposable
{
    private readonly Process server;

    private DevServerRun(Process server) => this.server = server;

    /// <summary>The built publish tool and development server; both must exist before a harness publishes anything.</summary>
    /// <exception cref="FileNotFoundException">A tool has not been built with <c>-c Release</c>.</exception>
    public static (string Publish, string DevServer) Tools(string repo)
    {
        var tools = Path.Combine(repo, "tools");
        var publish = Path.Combine(tools, "Publish", "bin", "Release", "net10.0", "Publish.dll");
        var devServer = Path.Combine(tools, "DevServer", "bin", "Release", "net10.0", "DevServer.dll");
        foreach (var tool in new[] { publish, devServer })
            if (!File.Exists(tool)) throw new FileNotFoundException($"no tool at {tool} (build the solution with -c Release first)");
        return (publish, devServer);
    }

    /// <summary>A loopback port free now, so that the tree can be published with its address before the server listens.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs a tool to its end; a failure names the tool's command and carries what it printed.</summary>
    /// <exception cref="InvalidOperationException">The tool ended with a code other than 0.</exception>
    public static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in args) start.ArgumentList.Add(part);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(args[0])} {args[1]} failed (exit {process.ExitCode}): {error}{output.Result}");
    }

    /// <summary>Starts the development server over <paramref name="tree"/> and returns once it listens on <paramref name="port"/>.</summary>
    public static DevServerRun Start(string devServer, string tree, int port)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in new[] { devServer, "--root", tree, "--settings", Path.Combine(tree, "version-server.json"), "--port", port.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(part);
        var process = Process.Start(start)!;
        // Its output is read and dropped: a full pipe would stall the server in the middle of a launch.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var run = new DevServerRun(process);
        try
        {
            run.AwaitListening(port);
        }
        catch
        {
            run.Dispose();
            throw;
        }
        return run;
    }

    private void AwaitListening(int port)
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

    public void Dispose()
    {
        if (!server.HasExited) server.Kill(entireProcessTree: true);
        server.WaitForExit();
        server.Dispose();
    }
}
