/*
 * Starts a local DevServerHost over HTTPS and checks which server certificates the shared HTTP
 * pool accepts, and how DevelopmentCertificate makes, keeps and renews its files. The theory
 * starts the server with a chosen certificate, sets the trusted authority, sends one request and
 * looks at its result, the log and the server's request list. The other tests call
 * DevelopmentCertificate directly or try to start a server with a forbidden folder. The trusted
 * authority is state of the whole process, so it must be set before the request goes out and
 * cleared in Dispose.
 */
using System.Security.Cryptography.X509Certificates;
using DevServer;
using Host.Logging;
using Host.Web;
using IPAddress = System.Net.IPAddress;

namespace Host.Tests.Web;

[Collection(ProcessWide.Name)] // sets the authority the process's one HTTP pool trusts
public sealed class ServerCertificateTests : IDisposable
{
    private readonly TemporaryFolder temporary = new("https");

    private string scratch => temporary.Path;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Two unrelated authorities: a certificate signed by stranger must fail while shipped is the
    /// trusted one, so that refusal is about the signer and not about the host name.
    /// </summary>
    private readonly X509Certificate2 shipped = DevelopmentCertificate.CreateAuthority(null, "Shipped test CA");
    private readonly X509Certificate2 stranger = DevelopmentCertificate.CreateAuthority(null, "Some other CA");

    public ServerCertificateTests()
    {
        Directory.CreateDirectory(Path.Combine(scratch, "root", "branch0"));
        File.WriteAllText(Path.Combine(scratch, "root", "branch0", "logicbytes.txt"), "served over HTTPS");
    }

    public void Dispose()
    {
        // Trust is cleared before the certificates are disposed, so the pool is not left holding a
        // disposed authority and later tests start without one.
        SharedHttp.TrustAuthority(null);
        log.Dispose();
        shipped.Dispose();
        stranger.Dispose();
        temporary.Dispose();
    }

    /// <summary>Which certificate the server shows, and whether the player trusts the shipped authority.</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "made out for 127.0.0.1 by the shipped authority", null },
        { "the development certificate, its authority shipped", null },
        { "made out for 127.0.0.1 by the shipped authority, nothing shipped", "no trusted authority signed it" },
        { "made out for another host by the shipped authority", "it is made out for another host" },
        { "made out for 127.0.0.1 by another authority", "no trusted authority signed it" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_server_certificate_is_accepted_only_from_a_trusted_authority_and_for_the_host_asked(string certificate, string? refusal)
    {
        var options = new DevServerOptions { Root = Path.Combine(scratch, "root"), Port = 0, Https = true };
        options = certificate switch
        {
            "the development certificate, its authority shipped" => options with { CertificateFolder = Path.Combine(scratch, "certificates") },
            "made out for another host by the shipped authority" => options with { Certificate = Leaf(shipped, "other.example") },
            "made out for 127.0.0.1 by another authority" => options with { Certificate = Leaf(stranger, "127.0.0.1") },
            _ => options with { Certificate = Leaf(shipped, "127.0.0.1") },
        };
        await using var server = await DevServerHost.StartAsync(options);
        // The authority's path is read from the running server, so this has to come after the
        // start and before the trust is set.
        using var development = server.CertificateAuthorityPath is { } path ? X509Certificate2.CreateFromPem(File.ReadAllText(path)) : null;
        SharedHttp.TrustAuthority(certificate switch
        {
            "made out for 127.0.0.1 by the shipped authority, nothing shipped" => null,
            "the development certificate, its authority shipped" => development,
            _ => shipped,
        });

        using var request = WebRequest.Get(server.UrlOf("/branch0/logicbytes.txt")).Send();
        Assert.True(Pump.Until(() => request.IsDone));

        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
        if (refusal == null)
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal("served over HTTPS", request.Text);
            Assert.Empty(log.MessagesAt(LogLevel.Error));
            return;
        }
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains($"the certificate of 127.0.0.1 is refused: {refusal}", string.Join("\n", log.MessagesAt(LogLevel.Error)));
        // The refusal happens in the TLS handshake, before any HTTP is sent, so the server has no
        // request to record.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_development_certificate_is_made_on_first_use_and_kept_for_the_next()
    {
        var folder = Path.Combine(scratch, "certificates");

        var first = DevelopmentCertificate.LoadOrCreate(folder);
        var authority = File.ReadAllText(first.AuthorityPath);
        var second = DevelopmentCertificate.LoadOrCreate(folder);

        Assert.Equal(authority, File.ReadAllText(second.AuthorityPath));
        // The thumbprint is a hash over the whole certificate, so equal values show it was loaded
        // again and not reissued under the same name.
        Assert.Equal(first.Server.Thumbprint, second.Server.Thumbprint);
        Assert.DoesNotContain("PRIVATE KEY", authority);
        if (!OperatingSystem.IsWindows())
            foreach (var key in Directory.EnumerateFiles(folder, "*.key.pem"))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [Fact]
    public void A_new_development_authority_gets_a_server_certificate_of_its_own()
    {
        var folder = Path.Combine(scratch, "certificates");
        var first = DevelopmentCertificate.LoadOrCreate(folder);
        // The authority is made afresh (its files removed, or about to expire); its name stays the same.
        File.Delete(first.AuthorityPath);

        // The server certificate's files are still in the folder here. Reusing them would pair a
        // matching issuer name with a signature by the old key, which is why the test builds a
        // chain instead of comparing names.
        var second = DevelopmentCertificate.LoadOrCreate(folder);

        using var authority = X509Certificate2.CreateFromPem(File.ReadAllText(second.AuthorityPath));
        using var chain = new X509Chain();
        // Makes the chain end at the authority added below and leaves the machine's own root store
        // out of the decision.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.True(chain.Build(second.Server), "the server certificate is not signed by the authority a package would ship");
    }

    [Fact]
    public async Task The_certificate_folder_may_not_lie_in_the_served_tree()
    {
        var root = Path.Combine(scratch, "root");

        var failure = await Assert.ThrowsAsync<ArgumentException>(() =>
            DevServerHost.StartAsync(new DevServerOptions { Root = root, Port = 0, Https = true, CertificateFolder = Path.Combine(root, "certs") }));

        Assert.Contains("lies inside the served tree", failure.Message);
        // The refusal must come before anything is written: a folder left behind here would be
        // within reach of the server's clients.
        Assert.False(Directory.Exists(Path.Combine(root, "certs")));
    }

    private static X509Certificate2 Leaf(X509Certificate2 authority, string name)
    {
        using var issued = IPAddress.TryParse(name, out var address)
            ? DevelopmentCertificate.Issue(authority, name, [], [address])
            : DevelopmentCertificate.Issue(authority, name, [name], []);
        return DevelopmentCertificate.ForListener(issued);
    }
}
