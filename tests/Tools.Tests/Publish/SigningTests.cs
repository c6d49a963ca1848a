/*
 * Covers release signing from end to end: making a key, publishing with it, checking the
 * signature, and choosing the number of the next release. Most tests call MakeKey first and then
 * publish through the fixture one or more times, reading the release document, its signature and
 * the package's VersionConfigEx.txt back from disk. Runs within a test build on each other,
 * because the release left in the server tree decides which number the next publish may take. The
 * openssl program serves as a second implementation, so that keys, key ids and signatures are not
 * checked only against the code that made them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish;

namespace Tools.Tests.Publish;

public sealed class SigningTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Lies outside the package and server trees, because a signing key inside an output tree is
    /// refused.
    /// </summary>
    private string KeyFolder => Path.Combine(fixture.Root, "keys");
    private string PrivateKey => Path.Combine(KeyFolder, "release.pem");
    /// <summary>
    /// The make-key command is given only the private path and derives this one from it; MakeKey
    /// checks that its output names this path.
    /// </summary>
    private string PublicKey => Path.Combine(KeyFolder, "release.pub.pem");

    /// <summary>
    /// Has to run before a test uses PrivateKey or PublicKey, since both are only paths until the
    /// command has written the files.
    /// </summary>
    private void MakeKey()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", PrivateKey], output, error));
        Assert.Contains(PublicKey, output.ToString());
    }

    [Fact]
    public void The_private_key_is_in_no_file_of_the_package_or_the_resource_tree()
    {
        MakeKey();
        using var key = ReleaseKeys.ReadPrivateKey(File.ReadAllText(PrivateKey));
        var secret = key.ExportParameters(includePrivateParameters: true).D!;
        var pkcs8 = key.ExportPkcs8PrivateKey();
        // The forms in which the key could leak: raw bytes, base64, both cases of hex, and the PEM
        // label. Only the first 40 base64 characters are searched for, because they fit within one
        // 64-character PEM line, while the full text would be broken up by line ends and never
        // match.
        byte[][] forms =
        [
            secret, pkcs8,
            Encoding.ASCII.GetBytes(Convert.ToBase64String(pkcs8)[..40]),
            Encoding.ASCII.GetBytes(Convert.ToHexString(secret)), Encoding.ASCII.GetBytes(Convert.ToHexStringLower(secret)),
            Encoding.ASCII.GetBytes("PRIVATE KEY"),
        ];

        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey).Code);

        var written = Directory.EnumerateFiles(fixture.Package, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(fixture.Server, "*", SearchOption.AllDirectories)).ToList();
        // Shows that the key was really used; without a signature file the search below could pass
        // on a publish that never touched it.
        Assert.Contains(written, f => f.EndsWith(ReleaseDocument.SignatureFileName, StringComparison.Ordinal));
        foreach (var file in written)
        {
            var bytes = File.ReadAllBytes(file);
            // IndexOf gives -1 when the bytes are absent, so a match at position 0 counts as a
            // leak too.
            foreach (var form in forms) Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{file} holds the private key");
        }
    }

    [Fact]
    public void A_signing_key_inside_an_output_tree_is_refused_before_anything_is_written()
    {
        MakeKey();
        var inside = Path.Combine(fixture.Server, "keys", "release.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.Copy(PrivateKey, inside);

        var (code, _, error) = fixture.Run("--sign-with", inside);

        Assert.Equal(1, code);
        Assert.StartsWith($"publish: --sign-with: the private key {inside} lies inside {fixture.Server}", error);
        // The package folder does not exist until a publish writes it, so its absence shows that
        // the check came before the first write.
        Assert.False(Directory.Exists(fixture.Package));
    }

    [Fact]
    public void The_release_document_describes_the_tree_as_served_and_its_signature_checks_with_openssl()
    {
        MakeKey();
        // Taken before the publish, as the base for both ranges below: the expiry may differ from
        // seven days later by two seconds, and the release number, which defaults to Unix seconds,
        // may be up to five above.
        var now = DateTimeOffset.UtcNow;

        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey, "--valid-days", "7").Code);

        var tree = Path.Combine(fixture.Server, "branch0");
        var document = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.FileName)));
        // The digests are recomputed from the files on disk, so a document describing anything but
        // the bytes served fails here.
        Assert.Equal(FileDigest.Of(File.ReadAllBytes(Path.Combine(tree, "logicbytes.txt"))), document.Manifest);
        // Compares whole sequences, so an additional file, a missing one or another order fails.
        Assert.Equal(["logicbytes/Assembly-CSharp.dll.bytes", "logicbytes/GameSupport.dll.bytes"], document.Files.Keys);
        foreach (var (path, digest) in document.Files)
            Assert.Equal(FileDigest.Of(File.ReadAllBytes(Path.Combine(tree, path))), digest);
        Assert.InRange(document.Expires, now.AddDays(7).AddSeconds(-2), now.AddDays(7).AddSeconds(2));
        Assert.InRange(document.Release, now.ToUnixTimeSeconds(), now.ToUnixTimeSeconds() + 5);
        Assert.Equal((0, ""), (document.Branch, document.Language));

        // openssl reads the public key, the signature and the document straight from their files,
        // so this also fixes the file formats, not just the mathematics.
        var (status, output) = OpenSsl("dgst", "-sha256", "-verify", PublicKey,
            "-signature", Path.Combine(tree, ReleaseDocument.SignatureFileName), Path.Combine(tree, ReleaseDocument.FileName));
        Assert.Equal((0, "Verified OK"), (status, output.Trim()));
    }

    // The player compares the document's game with its own game id, the package's "Game" resource or the default without one.
    [Theory]
    [InlineData("rocket", "rocket")]
    [InlineData(null, PackageLayout.DefaultGameId)]
    public void Every_release_names_the_game_its_package_takes_itself_for(string? game, string named)
    {
        if (game == null) fixture.Settings.Remove("game");
        else fixture.Settings["game"] = game;
        // Two languages make two releases, so the check below shows that the game is named in both
        // and not just in the default language's.
        fixture.Settings["languages"] = new JsonObject { ["en"] = "English", ["fr"] = "Français" };
        fixture.Settings["defaultLanguage"] = "en";
        using var key = ReleaseKeys.CreatePrivateKey();

        var plan = fixture.Plan(new PublishOptions { GameBin = fixture.GameBin, SigningKeyPem = key.ExportPkcs8PrivateKeyPem() });

        Assert.Equal(2, plan.Releases.Count);
        Assert.All(plan.Releases.Values, release => Assert.Equal(named, release.Game));
        // A package without a game setting must carry no such resource: SingleOrDefault then gives
        // null, which equals the null game. With "rocket" the resource must hold exactly that
        // text.
        var resource = plan.PackageFiles.SingleOrDefault(f => f.Path == PackageLayout.TextResourcePath(PackageLayout.GameIdResource));
        Assert.Equal(game, resource == null ? null : Encoding.UTF8.GetString(resource.Content));
    }

    [Fact]
    public void A_key_made_by_openssl_signs_and_the_package_names_its_public_key_and_every_trusted_one()
    {
        Directory.CreateDirectory(KeyFolder);
        var opensslKey = Path.Combine(KeyFolder, "openssl.pem");
        var opensslPublic = Path.Combine(KeyFolder, "openssl.pub.pem");
        // prime256v1 is openssl's name for the NIST P-256 curve.
        Assert.Equal(0, OpenSsl("ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", opensslKey).Status);
        Assert.Equal(0, OpenSsl("ec", "-in", opensslKey, "-pubout", "-out", opensslPublic).Status);
        // This second key signs nothing here; its public half is passed as --trust-key, so the
        // package should name two keys.
        MakeKey();

        Assert.Equal(0, fixture.Run("--sign-with", opensslKey, "--trust-key", PublicKey).Code);

        var named = JsonNode.Parse(fixture.ReadPackage("text/VersionConfigEx.txt"))!["m_ReleaseKeys"]!.AsArray().Select(k => (string)k!).ToArray();
        using var keys = ReleaseKeys.FromPem(named);
        var tree = Path.Combine(fixture.Server, "branch0");
        var document = File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.FileName));
        Assert.Equal(2, keys.Count);
        Assert.True(keys.Verify(document, File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.SignatureFileName))));
        // The set of two accepts a signature by either key. A set holding only openssl's public
        // key proves which of them signed.
        using var fromOpenSsl = ReleaseKeys.FromPem([File.ReadAllText(opensslPublic)]);
        Assert.True(fromOpenSsl.Verify(document, File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.SignatureFileName))));
        // A player keeps its floor under the key's id, which openssl gives as well.
        var der = Path.Combine(KeyFolder, "openssl.pub.der");
        Assert.Equal(0, OpenSsl("pkey", "-pubin", "-in", opensslPublic, "-outform", "DER", "-out", der).Status);
        // The id is the lower-case hex SHA-256 of the public key in DER form, so it does not
        // depend on how the PEM text is laid out.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(der))), fromOpenSsl.Ids[0]);
        // And the other way round: what openssl signs, the player's check accepts.
        var opensslSignature = Path.Combine(fixture.Root, "openssl.sig");
        // openssl writes an ECDSA signature as a DER sequence, so Verify has to accept that
        // encoding.
        Assert.Equal(0, OpenSsl("dgst", "-sha256", "-sign", opensslKey, "-out", opensslSignature, Path.Combine(tree, ReleaseDocument.FileName)).Status);
        Assert.True(keys.Verify(document, File.ReadAllBytes(opensslSignature)));
    }

    [Theory]
    [InlineData("a private key as --trust-key", "--trust-key", "is a private key; name the public key only")]
    [InlineData("a public key as --sign-with", "--sign-with", "--sign-with is a \"PUBLIC KEY\", not a private key")]
    [InlineData("--release without a key", "--release", "--release numbers a signed release; give --sign-with too")]
    public void Trust_options_that_would_mislead_are_refused_with_one_line(string _, string option, string expected)
    {
        MakeKey();
        // The option under test picks the mistake: each key file is given where the other belongs,
        // or a release number is given with no key at all.
        string[] args = option switch
        {
            "--trust-key" => ["--trust-key", PrivateKey],
            "--sign-with" => ["--sign-with", PublicKey],
            _ => ["--release", "5"],
        };

        var (code, _, error) = fixture.Run(args);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        // Notices may stand beside the error, so only lines that start with the tool's prefix and
        // are not notices are counted.
        Assert.Single(error.Trim().Split('\n'), l => l.StartsWith("publish: ", StringComparison.Ordinal) && !l.Contains("notice", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_numbers_only_grow_and_an_unsigned_publish_leaves_no_old_signature_behind()
    {
        MakeKey();
        var release = Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName);
        // 9000000000 lies far above the current Unix time, so the numbers expected below can come
        // only from counting on from the tree, not from the clock.
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", PrivateKey, "--release", "9000000000", "--release-far-ahead").Code);

        fixture.NextBuild();
        var (again, _, _) = fixture.RunServerOnly("--sign-with", PrivateKey, "--release-far-ahead");
        Assert.Equal(0, again);
        Assert.Equal(9000000001, ReleaseDocument.Parse(File.ReadAllBytes(release)).Release);

        fixture.NextBuild();
        var (lower, _, error) = fixture.RunServerOnly("--sign-with", PrivateKey, "--release", "9000000001", "--release-far-ahead");
        // An equal number is refused as well: a release must be strictly above the last one.
        Assert.Equal(1, lower);
        Assert.Contains("--release 9000000001 is not above release 9000000001 already in the server tree", error);

        // No package the history knows of names a key (only the server tree was published), so unsigned is allowed.
        var (unsigned, _, notices) = fixture.RunServerOnly("--release-far-ahead");
        // The refused run took no number, so this publish continues from 9000000001.
        Assert.Equal(0, unsigned);
        // The document still tells players of the forms, and its number still grows; only the signature goes.
        Assert.Equal(9000000002, ReleaseDocument.Parse(File.ReadAllBytes(release)).Release);
        // The signed runs above left a signature here, which would not match the new document, so
        // the unsigned publish has to remove it.
        Assert.False(File.Exists(release + ".sig"));
        Assert.Contains("the resource tree is not signed", notices);
        Assert.Contains("the package names no release key", notices);
    }

    [Fact]
    public void Only_a_release_signed_by_a_key_of_the_package_sets_the_next_number()
    {
        MakeKey();
        var tree = Path.Combine(fixture.Server, "branch0");
        var release = Path.Combine(tree, ReleaseDocument.FileName);
        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey).Code);
        // Whoever can write the served tree plants a number next to the largest one; signed, it would leave no room above it.
        var planted = ReleaseDocument.Parse(File.ReadAllBytes(release));
        // Only the document is replaced. The signature file beside it still belongs to the old
        // bytes, so it no longer verifies.
        File.WriteAllBytes(release, new ReleaseDocument
        {
            Release = long.MaxValue - 1,
            Expires = planted.Expires,
            Game = planted.Game,
            Branch = 0,
            Manifest = planted.Manifest,
            Files = planted.Files,
        }.ToBytes());

        fixture.NextBuild();
        var (code, _, notices) = fixture.Run("--sign-with", PrivateKey);

        Assert.Equal(0, code);
        // The number comes from the clock again, which shows that the planted one was ignored; had
        // it counted, the result would be long.MaxValue.
        Assert.InRange(ReleaseDocument.Parse(File.ReadAllBytes(release)).Release, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        Assert.Contains($"{release} is not signed by a release key the package names; its release {long.MaxValue - 1} is not counted", notices);

        // A key the package still trusts (a rotation) vouches for its releases: the next one goes above them.
        var newKey = Path.Combine(KeyFolder, "new.pem");
        Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", newKey], TextWriter.Null, TextWriter.Null));
        fixture.NextBuild();
        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey, "--release", "9000000000", "--release-far-ahead").Code);
        fixture.NextBuild();
        // The tree's last release was signed by the old key. Since --trust-key keeps that key in
        // the package, its signature still verifies and 9000000000 counts, giving 9000000001.
        Assert.Equal(0, fixture.Run("--sign-with", newKey, "--trust-key", PublicKey, "--new-key", "--release-far-ahead").Code);
        Assert.Equal(9000000001, ReleaseDocument.Parse(File.ReadAllBytes(release)).Release);
    }

    // Its player refuses every release below it, even on a fresh install that has accepted none.
    [Fact]
    public void The_package_carries_the_release_it_is_published_from_which_the_settings_cannot_name()
    {
        MakeKey();
        // Reads the package again on each call, so it reports what the latest publish wrote.
        long PackageRelease() => (long)JsonNode.Parse(fixture.ReadPackage("text/VersionConfigEx.txt"))!["m_PackageRelease"]!;

        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey, "--release", "2000").Code);
        Assert.Equal(2000, PackageRelease());

        var (trusting, _, notices) = fixture.RunPackageOnly("--trust-key", PublicKey);
        Assert.Equal(0, trusting);
        // Zero replaces the 2000 of the earlier publish: a package published without a signed tree
        // has no release to start from.
        Assert.Equal(0, PackageRelease());
        Assert.Contains("the package names release keys but is not published with a signed server tree", notices);

        // Even a signed publish is refused when the settings hold this value, so nobody can set
        // the number by hand.
        fixture.Build["m_PackageRelease"] = 1;
        var (refused, _, error) = fixture.Run("--sign-with", PrivateKey);
        Assert.Equal(1, refused);
        Assert.Contains("settings: build.m_PackageRelease is written by the tool; give --sign-with (and --release)", error);
    }

    [Fact]
    public void After_the_largest_release_number_a_publish_is_refused_rather_than_numbered_below_it()
    {
        MakeKey();
        var release = Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName);
        Assert.Equal(0, fixture.Run("--sign-with", PrivateKey, "--release", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), "--release-far-ahead").Code);

        fixture.NextBuild();
        var (code, _, error) = fixture.Run("--sign-with", PrivateKey, "--release-far-ahead");

        Assert.Equal(1, code);
        Assert.Contains($"release {long.MaxValue} in the server tree is the largest number a release can have", error);
        // There is no long above this one, and adding one would wrap round to a negative number.
        // The refusal leaves the document as it was.
        Assert.Equal(long.MaxValue, ReleaseDocument.Parse(File.ReadAllBytes(release)).Release);
    }

    [Fact]
    public void A_certificate_authority_ships_in_the_package_and_the_build_names_it_but_its_key_never_does()
    {
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Test CA", authorityKey, HashAlgorithmName.SHA256);
        using var authority = request.CreateSelfSigned(DateTimeOffset.Now, DateTimeOffset.Now.AddDays(1));
        var certificate = Path.Combine(fixture.Root, "ca.pem");
        File.WriteAllText(certificate, authority.ExportCertificatePem());
        var withKey = Path.Combine(fixture.Root, "ca-and-key.pem");
        // The same certificate with its key appended, as in a combined PEM file; only the added
        // key can explain the refusal below.
        File.WriteAllText(withKey, authority.ExportCertificatePem() + "\n" + authorityKey.ExportPkcs8PrivateKeyPem());

        Assert.Equal(0, fixture.Run("--ca-certificate", certificate).Code);
        // The text must match exactly, and the build names the file by the same constant, so the
        // player can find it.
        Assert.Equal(authority.ExportCertificatePem(), fixture.ReadPackage("shipped/android/" + PublishPlan.CertificateAuthorityFile));
        Assert.Equal(PublishPlan.CertificateAuthorityFile, (string?)JsonNode.Parse(fixture.ReadPackage("text/VersionConfigEx.txt"))!["m_ServerCertificateAuthority"]);

        var (code, _, error) = fixture.Run("--ca-certificate", withKey);
        Assert.Equal(1, code);
        Assert.Contains("--ca-certificate holds a private key", error);
    }

    /// <summary>
    /// Runs openssl from the PATH and returns its exit code with both output streams joined,
    /// standard output first. Arguments go in one by one through ArgumentList, so paths with spaces
    /// need no quoting.
    /// </summary>
    private static (int Status, string Output) OpenSsl(params string[] args)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
