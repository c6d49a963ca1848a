using System.Net;
using DevServer.Faults;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace DevServer;

/// <summary>
/// The development server, running: the version endpoint, the resource tree as static files (HEAD,
/// byte ranges, "Last-Modified"), a POST echo at "/echo", and the faults of <see cref="Faults"/>.
/// The command line runs one; tests start their own on a free port and dispose it when done.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    public const string EchoPath = "/echo";

    private readonly WebApplication app;
    private readonly RequestLog log;
    private readonly CancellationTokenSource stopping = new();
    private bool disposed;

    /// <summary>"http://host:port", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public string Root { get; }

    /// <summary>The development certificate authority's file when the server uses the development certificate; null otherwise.</summary>
    public string? CertificateAuthorityPath { get; private set; }

    /// <summary>The faults to inject; change them at any time.</summary>
    public FaultPlan Faults { get; }

    /// <summary>The latest requests, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests => log.Snapshot();

    public void ClearRequests() => log.Clear();

    /// <summary>The full URL of a path under the server, such as "/branch0/logicbytes.txt".</summary>
    public string UrlOf(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

#pragma warning disable CA2000 // handed to the caller, who disposes it
    public static DevServerHost Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();
#pragma warning restore CA2000

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellation = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the resource root {root} does not exist");
        if (options.SettingsFile != null && !File.Exists(options.SettingsFile))
            throw new FileNotFoundException($"the settings file {options.SettingsFile} does not exist", options.SettingsFile);
        var address = ParseAddress(options.Host);
        var servedPrefix = root + Path.DirectorySeparatorChar;
        DevelopmentCertificate? development = null;
        var certificate = options.Certificate;
        if (options.Https && certificate == null)
        {
            var folder = Path.GetFullPath(options.CertificateFolder ?? DevelopmentCertificate.DefaultFolder);
            // Its private keys beside the served files would be handed to anyone who asks.
            if ((folder + Path.DirectorySeparatorChar).StartsWith(servedPrefix, StringComparison.Ordinal))
                throw new ArgumentException($"the certificate folder {folder} lies inside the served tree {root}; keep it elsewhere");
            development = DevelopmentCertificate.LoadOrCreate(folder);
            certificate = development.Server;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "DevServer", ContentRootPath = root });
        builder.Logging.ClearProviders();
        // The command line owns Ctrl+C; tests start many servers in one process.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port, listen =>
            {
                if (options.Https) listen.UseHttps(certificate!);
            });
        });

        var app = builder.Build();
        var log = new RequestLog(options.Log);
        var faults = new FaultPlan();
        var files = new PhysicalFileProvider(root);
        var host = new DevServerHost(app, log, faults, root, files, options) { CertificateAuthorityPath = development?.AuthorityPath };
        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return host.Started();
    }

    // Routes are wired here, once the host (and its stop signal) exists.
    private DevServerHost(WebApplication app, RequestLog log, FaultPlan faults, string root, IFileProvider files, DevServerOptions options)
    {
        this.app = app;
        this.log = log;
        Faults = faults;
        Root = root;
        var versions = new VersionEndpoint(options.SettingsFile, options.Log);
        var injector = new FaultMiddleware(faults, files, stopping.Token);
        app.Use(log.InvokeAsync);
        app.Use(injector.InvokeAsync);
        app.Use(async (context, next) =>
        {
            if (VersionEndpoint.Handles(context.Request.Path)) await versions.AnswerAsync(context);
            else if (context.Request.Path.Equals(EchoPath, StringComparison.Ordinal)) await EchoAsync(context);
            else await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private DevServerHost Started()
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        Port = uri.Port;
        BaseUrl = $"{uri.Scheme}://{uri.Host}:{uri.Port}";
        return this;
    }

    private static async Task EchoAsync(HttpContext context)
    {
        context.Response.ContentType = context.Request.ContentType ?? "text/plain; charset=utf-8";
        await context.Request.Body.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    private static IPAddress ParseAddress(string host) => host switch
    {
        "localhost" => IPAddress.Loopback,
        "*" => IPAddress.Any,
        _ when IPAddress.TryParse(host, out var parsed) => parsed,
        _ => throw new ArgumentException($"--host {host} is not an IP address (use 127.0.0.1, 0.0.0.0 or localhost)", nameof(host)),
    };

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        // Stalled requests hold the shutdown until they end; let them go first.
        await stopping.CancelAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
