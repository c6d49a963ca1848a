using System.Diagnostics;
using Bench.Shared;

namespace RolloutFleet;

/// <summary>
/// nginx serving the server tree on every loopback address of one free port, as the only server of the fleet. Each
/// player is given an address of its own (127.1.x.y) for the version check, and the version reply names that same
/// address for the resource server, so every line of the access log says which player asked (<c>$server_addr</c>)
/// and what; nothing of the player's own identity is needed for it.
/// </summary>
internal sealed class FleetNginx : IDisposable
{
    private readonly Process master;
    private readonly string prefix;
    private readonly string configuration;

    private FleetNginx(Process master, string prefix, string configuration, int port)
    {
        this.master = master;
        this.prefix = prefix;
        this.configuration = configuration;
        Port = port;
    }

    public int Port { get; }

    public string AccessLog => Path.Combine(prefix, "logs", "access.log");

    /// <summary>
    /// Starts nginx on <paramref name="root"/>; <paramref name="versionReply"/> is the reply file the tool wrote for
    /// 127.0.0.1, whose address becomes the one the request came to.
    /// </summary>
    public static FleetNginx Start(string root, string scratch, Func<int, string> versionReply)
    {
        var prefix = Directory.CreateDirectory(Path.Combine(scratch, "nginx")).FullName;
        foreach (var folder in new[] { "logs", "temp" }) Directory.CreateDirectory(Path.Combine(prefix, folder));
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackListen.FreePort();
            var reply = versionReply(port).Replace("127.0.0.1", "$server_addr", StringComparison.Ordinal);
            if (reply.Contains('\'', StringComparison.Ordinal)) throw new InvalidOperationException("the version reply holds a quote nginx's return cannot carry");
            var file = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(file, $$"""
                daemon off;
                worker_processes 4;
                pid logs/nginx.pid;
                events { worker_connections 4096; }
                http {
                    log_format fleet '$server_addr $status $request_uri';
                    access_log logs/access.log fleet;
                    sendfile on;
                    keepalive_requests 10000;
                    default_type application/octet-stream;
                    client_body_temp_path temp/body;
                    proxy_temp_path temp/proxy;
                    fastcgi_temp_path temp/fastcgi;
                    uwsgi_temp_path temp/uwsgi;
                    scgi_temp_path temp/scgi;
                    server {
                        listen {{port}};
                        root {{root}};
                        location ~ ^/center/appversion_new\.php/?$ {
                            default_type "application/json; charset=utf-8";
                            return 200 '{{reply}}';
                        }
                        location ^~ /history/ { return 404; }
                    }
                }
                """);
            var master = Process.Start(new ProcessStartInfo("nginx", ["-p", prefix, "-c", file, "-e", Path.Combine(prefix, "logs", "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("nginx did not start");
            if (LoopbackListen.WaitUntilListening(master, port)) return new FleetNginx(master, prefix, file, port);
            master.WaitForExit();
            if (attempt == 3) throw new InvalidOperationException($"nginx did not come up on port {port}: {master.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>The access log's lines from <paramref name="offset"/> on, as (address, status, path) and the offset after them.</summary>
    public (List<(string Address, int Status, string Path)> Lines, long End) ReadLog(long offset)
    {
        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(offset, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        var lines = new List<(string, int, string)>();
        while (reader.ReadLine() is { } line)
            if (line.Split(' ', 3) is [var address, var status, var path])
                lines.Add((address, int.Parse(status, System.Globalization.CultureInfo.InvariantCulture), path));
        return (lines, stream.Length);
    }

    public void Dispose()
    {
        if (!master.HasExited)
        {
            using var stop = Process.Start(new ProcessStartInfo("nginx", ["-p", prefix, "-c", configuration, "-s", "stop"]) { RedirectStandardError = true });
            stop?.WaitForExit();
            if (!master.WaitForExit(TimeSpan.FromSeconds(10))) master.Kill(entireProcessTree: true);
        }
        master.Dispose();
    }
}
