using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// nginx serving a folder on a loopback port: a child process of the test with a configuration and prefix
/// of its own in a temporary folder, so nothing of the machine's nginx set-up is read or touched, and no
/// rights beyond the test's own are needed. Dispose stops it.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder output;

    private NginxServer(Process process, StringBuilder output, string prefix, string root, int port)
    {
        this.process = process;
        this.output = output;
        Prefix = prefix;
        Root = root;
        Port = port;
    }

    /// <summary>The folder served at "/".</summary>
    public string Root { get; }

    /// <summary>nginx's own folder: its configuration, logs, pid file and temporary files.</summary>
    public string Prefix { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The full URL of a path under the server, such as "/branch0/logicbytes.txt".</summary>
    public string UrlOf(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    public string ConfigurationFile => Path.Combine(Prefix, "nginx.conf");
    public string AccessLogFile => Path.Combine(Prefix, "access.log");
    public string ErrorLogFile => Path.Combine(Prefix, "error.log");

    /// <summary>
    /// The requests answered so far, oldest first. nginx writes a request's line once the response has
    /// gone out, so a client can hold the whole answer a moment before its line is here.
    /// </summary>
    public IReadOnlyList<NginxRequest> Requests =>
        File.Exists(AccessLogFile) ? [.. ReadShared(AccessLogFile).Split('\n').Select(NginxRequest.Parse).OfType<NginxRequest>()] : [];

    /// <summary>
    /// Starts nginx serving <paramref name="root"/>. <paramref name="locations"/> is a file of location
    /// blocks included in the server block (such as the one the publish tool writes); without it every file
    /// under the root is served. Port 0 picks a free port.
    /// </summary>
    public static NginxServer Start(string root, string? locations = null, int port = 0)
    {
        var executable = FindExecutable();
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"nginx: the folder to serve, {fullRoot}, does not exist");
        if (locations != null && !File.Exists(locations)) throw new FileNotFoundException($"nginx: the locations file {locations} does not exist", locations);

        // A free port can be taken between the check and nginx's bind; then another is tried.
        for (var attempt = 1; ; attempt++)
        {
            var prefix = Directory.CreateTempSubdirectory("nginx-").FullName;
            var listen = port != 0 ? port : LoopbackPort.Free();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Configuration(prefix, fullRoot, listen, locations));
            var server = Launch(executable, prefix, fullRoot, listen);
            var failure = server.WaitUntilListening();
            if (failure == null) return server;
            server.Dispose();
            if (port == 0 && attempt < 5 && failure.Contains("Address already in use", StringComparison.Ordinal)) continue;
            throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{listen}: {failure}");
        }
    }

    /// <summary>The nginx program: $NGINX, else the first on PATH, else where Debian and source builds put it.</summary>
    public static string FindExecutable()
    {
        var given = Environment.GetEnvironmentVariable("NGINX");
        if (!string.IsNullOrEmpty(given)) return given;
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "nginx"));
        return onPath.Concat(["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx"]).FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; ./test installs it (scripts/setup.sh test), or set NGINX to its path");
    }

    // One process, no master: the process is the test's own child with the test's own rights (a master
    // started as root would hand the work to an unprivileged user who cannot read the test's folders), and
    // stopping it leaves no worker behind.
    private static string Configuration(string prefix, string root, int port, string? locations) => $$"""
        daemon off;
        master_process off;
        pid "{{prefix}}/nginx.pid";
        error_log "{{prefix}}/error.log" info;

        events {
            worker_connections 1024;
        }

        http {
            log_format requests '$request_method $request_uri $status $body_bytes_sent $bytes_sent $http_range';
            access_log "{{prefix}}/access.log" requests;
            client_body_temp_path "{{prefix}}/client_body";
            proxy_temp_path "{{prefix}}/proxy";
            fastcgi_temp_path "{{prefix}}/fastcgi";
            uwsgi_temp_path "{{prefix}}/uwsgi";
            scgi_temp_path "{{prefix}}/scgi";

            types {
                text/plain txt;
                application/json json;
            }
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            server_tokens off;

            server {
                listen 127.0.0.1:{{port}};
                root "{{root}}";
                {{(locations == null ? "location / { }" : $"include \"{Path.GetFullPath(locations)}\";")}}
            }
        }

        """;

    private static NginxServer Launch(string executable, string prefix, string root, int port)
    {
        var start = new ProcessStartInfo(executable, ["-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var output = new StringBuilder();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, line) => Append(output, line.Data);
        process.ErrorDataReceived += (_, line) => Append(output, line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new NginxServer(process, output, prefix, root, port);
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>Null once the port answers; otherwise what nginx said on its way out.</summary>
    private string? WaitUntilListening()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < StartLimit)
        {
            if (process.HasExited) return Said();
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                // Something answered; it is ours unless nginx has just given up on the port.
                Thread.Sleep(20);
                return process.HasExited ? Said() : null;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return $"no answer within {StartLimit.TotalSeconds:0} s; {Said()}";
    }

    private string Said()
    {
        string said;
        lock (output) said = output.ToString();
        if (File.Exists(ErrorLogFile)) said += ReadShared(ErrorLogFile);
        return said.Trim().Replace('\n', ' ');
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(Prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
