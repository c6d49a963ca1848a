using System.Diagnostics;
using Bench.Shared;

namespace NetBench;

/// <summary>
/// nginx as an unprivileged child of the benchmark: its own prefix, configuration, logs and temporary folders
/// under a scratch folder, serving one folder on a free loopback port. Stopped, and waited for, on dispose.
/// A benchmark run by root starts it as "nobody", so that neither its master nor its workers hold privileges.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process master;
    private readonly string prefix;
    private readonly string configuration;

    private readonly string root;
    private readonly bool unprivileged;

    private Nginx(Process master, string prefix, string configuration, string root, int port, bool unprivileged)
    {
        this.master = master;
        this.root = root;
        this.unprivileged = unprivileged;
        this.prefix = prefix;
        this.configuration = configuration;
        Port = port;
    }

    public int Port { get; }

    public string UrlOf(string relativePath) => $"http://127.0.0.1:{Port}/{relativePath}";

    /// <summary>Serves a text under the root from now on (nginx reads files as they are asked for).</summary>
    public void Publish(string relativePath, string text)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        if (unprivileged) OpenTree(root);
    }

    /// <param name="root">The folder served.</param>
    /// <param name="scratch">Where nginx keeps its prefix: configuration, logs and temporary files.</param>
    /// <param name="serverExtra">Directives added to the server block (a rate limit, say); none by default.</param>
    public static Nginx Start(string root, string scratch, string serverExtra = "")
    {
        var prefix = Directory.CreateDirectory(Path.Combine(scratch, "nginx")).FullName;
        foreach (var folder in new[] { "logs", "temp" }) Directory.CreateDirectory(Path.Combine(prefix, folder));
        var unprivileged = Environment.IsPrivilegedProcess;
        if (unprivileged) OpenTo(scratch, prefix, root);
        // A port found free can be taken before nginx binds it; try another then.
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackListen.FreePort();
            var configuration = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(configuration, Configuration(root, port, serverExtra));
            string[] command = ["nginx", "-p", prefix, "-c", configuration, "-e", Path.Combine(prefix, "logs", "error.log")];
            if (unprivileged) command = ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", .. command];
            var start = new ProcessStartInfo(command[0], command[1..])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var master = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            if (LoopbackListen.WaitUntilListening(master, port)) return new Nginx(master, prefix, configuration, root, port, unprivileged);
            master.WaitForExit();
            var log = File.ReadAllText(Path.Combine(prefix, "logs", "error.log"));
            if (attempt == 3) throw new InvalidOperationException($"nginx did not come up on 127.0.0.1:{port}: {master.StandardError.ReadToEnd()} {log}");
        }
    }

    // Static files only, as a production resource server or CDN would serve them: sendfile, keep-alive, ranges.
    private static string Configuration(string root, int port, string serverExtra) => $$"""
        daemon off;
        worker_processes 4;
        pid logs/nginx.pid;
        events { worker_connections 1024; }
        http {
            access_log logs/access.log;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 10000;
            default_type application/octet-stream;
            client_body_temp_path temp/body;
            proxy_temp_path temp/proxy;
            fastcgi_temp_path temp/fastcgi;
            uwsgi_temp_path temp/uwsgi;
            scgi_temp_path temp/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{serverExtra}}
            }
        }
        """;

    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Traversable = Readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    private const UnixFileMode Writable = Traversable | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    // "nobody" must reach the served files and write its own logs and temporary files; nothing else opens up.
    private static void OpenTo(string scratch, string prefix, string root)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(scratch, Traversable);
        File.SetUnixFileMode(prefix, Traversable);
        foreach (var folder in new[] { "logs", "temp" }) File.SetUnixFileMode(Path.Combine(prefix, folder), Writable);
        OpenTree(root);
    }

    private static void OpenTree(string root)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(root, Traversable);
        foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(folder, Traversable);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, Readable);
    }

    /// <summary>The access log's lines so far.</summary>
    public string[] AccessLog() => File.ReadAllLines(Path.Combine(prefix, "logs", "access.log"));

    private bool disposed;

    public void Dispose()
    {
        // A harness may stop a server early (an origin that dies) and dispose it again on the way out.
        if (disposed) return;
        disposed = true;
        if (!master.HasExited)
        {
            // "stop" signals the master through its pid file; it takes its workers down with it.
            using var stop = Process.Start(new ProcessStartInfo("nginx", ["-p", prefix, "-c", configuration, "-s", "stop"]) { RedirectStandardError = true });
            stop?.WaitForExit();
            if (!master.WaitForExit(TimeSpan.FromSeconds(10))) master.Kill(entireProcessTree: true);
        }
        master.Dispose();
    }
}
