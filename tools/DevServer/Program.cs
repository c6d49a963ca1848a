/*
 * Runs the development server from the command line. The options are declared first and bound to a
 * root command, whose action turns the parsed values into server options, starts the host and then
 * waits for a stop signal. One cancellation source links the signals to both the startup and the
 * wait. The action's result becomes the exit code: 0 after a requested stop, 1 after an expected
 * startup failure.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using DevServer;
using Launcher.Contract;

var root = new Option<DirectoryInfo>("--root")
{
    Description = "The resource tree to serve at \"/\" (branch<N>/logicbytes.txt and the files it lists).",
    DefaultValueFactory = _ => new DirectoryInfo(Directory.GetCurrentDirectory()),
};
var port = new Option<int>("--port")
{
    Description = "The port to listen on; 0 picks a free one.",
    DefaultValueFactory = _ => ServerLayout.DevServerPort,
};
var settings = new Option<FileInfo?>("--settings")
{
    Description = "The version server's settings (JSON: resource_url by branch, and the reply's other members).",
};
var host = new Option<string>("--host")
{
    Description = "The address to bind.",
    DefaultValueFactory = _ => "127.0.0.1",
};

var https = new Option<bool>("--https")
{
    Description = "Serve HTTPS with a development certificate (made on first use); players trust it by shipping devserver-ca.pem (publish --ca-certificate).",
};
var certificates = new Option<DirectoryInfo?>("--certificate-dir")
{
    Description = "Where the development certificate and its authority are kept (default: the user's application data, launcher-devserver).",
};

var command = new RootCommand("Development version and resource server for the launcher.") { root, port, settings, host, https, certificates };
command.SetAction(async parsed =>
{
    // Ctrl+C and a service manager's stop both end the server through the same clean shutdown.
    using var stop = new CancellationTokenSource();
    void Stop(PosixSignalContext signal)
    {
        // Suppresses the signal's default handling, which would end the process before the server
        // could be disposed.
        signal.Cancel = true;
        stop.Cancel();
    }
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    var cancellation = stop.Token;

    // Root and host have default values, hence the null-forgiving marks; settings and certificate
    // folder stay null when not given.
    var options = new DevServerOptions
    {
        Root = parsed.GetValue(root)!.FullName,
        Port = parsed.GetValue(port),
        SettingsFile = parsed.GetValue(settings)?.FullName,
        Host = parsed.GetValue(host)!,
        Https = parsed.GetValue(https),
        CertificateFolder = parsed.GetValue(certificates)?.FullName,
        Log = Console.WriteLine,
    };
    // Declared outside the try so that the filter covers startup only. The listed exceptions
    // become one line on standard error, while others pass through.
    DevServerHost server;
    try
    {
        server = await DevServerHost.StartAsync(options, cancellation);
    }
    catch (Exception failure) when (failure is IOException or ArgumentException or UnauthorizedAccessException
        or System.Security.Cryptography.CryptographicException)
    {
        Console.Error.WriteLine($"devserver: {failure.Message}");
        return 1;
    }
    await using (server)
    {
        Console.WriteLine($"serving {server.Root} at {server.BaseUrl}/ (version check at {server.UrlOf(Launcher.Contract.ServerLayout.VersionPath)}); Ctrl+C stops");
        if (server.CertificateAuthorityPath != null)
            Console.WriteLine($"HTTPS with the development certificate; a package trusts it by shipping {server.CertificateAuthorityPath}");
        try
        {
            // This wait can end only by cancellation, which throws; the empty catch turns that
            // into a normal path to the disposal of the server.
            await Task.Delay(Timeout.Infinite, cancellation);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("stopping");
    }
    return 0;
});
// Parsing and running are one step here, so the signal handlers exist only while the action runs.
return await command.Parse(args).InvokeAsync();
