using DevServer;

namespace TestSupport;

/// <summary>A development server on a free loopback port over a temporary resource tree, removed afterwards.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TemporaryFolder root = new("loopback");

    public LoopbackServer() => Server = DevServerHost.Start(new DevServerOptions { Root = Root, Port = 0 });

    public string Root => root.Path;

    public DevServerHost Server { get; }

    /// <summary>Writes a file under the root and gives its URL.</summary>
    public string Serve(string relativePath, byte[] content)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return Server.UrlOf("/" + relativePath.Replace('\\', '/'));
    }

    public string Serve(string relativePath, string text) => Serve(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Bytes whose value depends on their offset, so a misplaced or repeated byte shows.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 251);
        return bytes;
    }

    // Held while the server lives: a port found free and let go could be given to another test's server.
    private readonly RefusingPort nobody = new();

    /// <summary>A loopback URL where nothing listens, for as long as this server lives.</summary>
    public string Refused(string path = "/x") => nobody.Url(path);

    public void Dispose()
    {
        nobody.Dispose();
        Server.Dispose();
        root.Dispose();
    }
}
