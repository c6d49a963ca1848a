/*
 * Publishes two signed releases, edits the kept history as someone with write access to the server
 * could, then runs the rollback command and checks the outcome. EditRecord rewrites a release's
 * JSON record and Plant uses it to add a file; refusals go through RefusedWithOneLine, which
 * compares a Snapshot of the server folder from before and after. A signed rollback brings
 * together the record, the files stored by digest and the signed document with its signature, and
 * the edits differ in which agreement between them they break.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish;
using Publish.History;

namespace Tools.Tests.Publish.History;

/// <summary>
/// The server's operator can write its history but holds no release key: a rollback the key holder runs there
/// signs nothing the key holder did not sign before, and writes nowhere outside the server folder.
/// </summary>
public sealed class RollbackTrustTests : IDisposable
{
    private const string Logic = "logicbytes/Assembly-CSharp.dll.bytes";
    private readonly PublishFixture fixture = new();

    /// <summary>
    /// xUnit creates the class anew for each case, so an edit made by one case does not reach
    /// another.
    /// </summary>
    public RollbackTrustTests()
    {
        // Release 11 with the first version, release 12 with the second: the one a rollback goes back to, and the last.
        Publish(1, "11", fixture.SigningKey());
        Publish(2, "12", fixture.SigningKey());
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Release 11's kept document for branch0; its signature lies beside it under the same name
    /// with .sig added.
    /// </summary>
    private string SignedDocument => Path.Combine(fixture.Server, ReleaseHistory.SignedFolder, "11", "branch0", ReleaseDocument.FileName);

    /// <summary>
    /// The first value selects the edit, with the manifest case as the default branch; the second
    /// is text the refusal must contain.
    /// </summary>
    [Theory]
    [InlineData("the record names a planted file", Logic)]
    [InlineData("the signed document is the operator's own", "is not signed by the key that signs this rollback")]
    [InlineData("the signed document is another release's", "is release 12 for branch0, not release 11 for branch0")]
    [InlineData("the record's manifest is not the signed one", "the manifest in")]
    public void A_history_edited_by_the_server_operator_is_refused_and_nothing_is_written(string edit, string named)
    {
        switch (edit)
        {
            case "the record names a planted file":
                // Version 2's logic plus one extra byte matches neither published digest. The
                // record, its manifest and the stored file agree with each other, which leaves the
                // untouched signed document to expose the change.
                Plant(Logic, [.. LogicFiles.LogicPrefix, .. File.ReadAllBytes(Path.Combine(FixtureBuild(2), LogicFiles.LogicAssembly)), 0x90]);
                break;
            case "the signed document is the operator's own":
                // Whoever plants files can sign a document that names them, with a key of their own.
                var planted = Plant(Logic, [.. LogicFiles.LogicPrefix, 1, 2, 3]);
                using (var operatorKey = ReleaseKeys.CreatePrivateKey())
                {
                    var kept = ReleaseDocument.Parse(File.ReadAllBytes(SignedDocument));
                    // An edit that does nothing is a way to read the record back, here with the
                    // manifest line Plant has just replaced.
                    var manifest = System.Text.Encoding.UTF8.GetBytes(EditRecord(_ => { }).Manifest);
                    // The forged document keeps release 11's expiry and game and describes the
                    // planted file beside the genuine ones, so it fits the edited record; the
                    // signing key is what gives it away.
                    var document = ReleaseDocument.Describe(11, kept.Expires, kept.Game, 0, "", manifest,
                        [KeyValuePair.Create(Logic, planted), .. kept.Files.Where(f => f.Key != Logic).Select(f => KeyValuePair.Create(f.Key, History().ReadFile(f.Value.Sha256)))]).ToBytes();
                    File.WriteAllBytes(SignedDocument, document);
                    File.WriteAllBytes(SignedDocument + ".sig", ReleaseKeys.Sign(operatorKey, document));
                }
                break;
            case "the signed document is another release's":
                File.Copy(Path.Combine(fixture.Server, ReleaseHistory.SignedFolder, "12", "branch0", ReleaseDocument.FileName), SignedDocument, overwrite: true);
                File.Copy(Path.Combine(fixture.Server, ReleaseHistory.SignedFolder, "12", "branch0", ReleaseDocument.SignatureFileName), SignedDocument + ".sig", overwrite: true);
                // Release 12's file list goes into record 11 so that record and document agree on
                // the files, and the refusal has to come from the release number.
                EditRecord(record => record["files"] = JsonNode.Parse(File.ReadAllText(Path.Combine(fixture.Server, ReleaseHistory.ReleasesFolder, "12.json")))!["files"]!.DeepClone());
                break;
            default:
                // Adds a line for a file that neither the record's file list nor the signed
                // document has, and leaves both of those as they were.
                EditRecord(record => record["manifest"] = (string)record["manifest"]! + ManifestLineOf("logicbytes/Extra.dll.bytes", [1, 2, 3]).Format());
                break;
        }

        RefusedWithOneLine(named, "--to", "11");
    }

    [Fact]
    public void A_release_published_before_signed_documents_were_kept_is_refused_with_the_way_out()
    {
        // The record and the stored files stay, so release 11 is still found and the missing
        // signed document is the obstacle.
        Directory.Delete(Path.Combine(fixture.Server, ReleaseHistory.SignedFolder, "11"), recursive: true);

        RefusedWithOneLine("publish the build of release 11 again", "--to", "11");
    }

    // Signed, the tree's documents are looked for in vain; unsigned, nothing else stands in the way.
    [Theory]
    [InlineData("branch0/../../outside", true)]
    [InlineData("branch0/../../outside", false)]
    [InlineData("../outside", false)]
    [InlineData("branch0/..", false)]
    [InlineData("{root}/rooted", false)]
    [InlineData("branch0/en/logicbytes", false)]
    [InlineData("branch0\\..\\..\\outside", false)]
    public void A_record_naming_a_tree_outside_the_server_folder_is_refused_and_nothing_there_is_touched(string tree, bool signed)
    {
        // The class fixture's tree is signed, so the unsigned cases need a publisher of their own.
        // In the signed case this is null, which a using declaration accepts.
        using var unsigned = signed ? null : new PublishFixture();
        var publisher = unsigned ?? fixture;
        if (unsigned != null)
            foreach (var version in new[] { 1, 2 })
            {
                unsigned.CopyBuild(version, "bin");
                unsigned.NextBuild();
                Assert.Equal(0, unsigned.Run().Code);
            }
        // A rooted name points at the fixture's own folder, so a fault writes nowhere else.
        tree = tree.Replace("{root}", publisher.Root, StringComparison.Ordinal);
        // Unsigned publishes choose their own numbers, so the earliest release is looked up; for
        // the signed fixture this is 11.
        var first = ReleaseHistory.Open(publisher.Server).Releases[0].Release.ToString(CultureInfo.InvariantCulture);
        var outside = Path.Combine(publisher.Root, "outside");
        // A name such as branch0/../../outside cancels branch0 with the first pair of dots and
        // leaves the server folder with the second. The file sits in a logicbytes folder, as a
        // tree's own files do, so a rollback that cleared or replaced such a folder here would
        // show.
        var victim = Path.Combine(outside, "logicbytes", "keep-me.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "not the server's");
        EditRecord(record => record["trees"] = new JsonArray(tree), publisher, first);
        var aside = Snapshot(publisher.Root, except: publisher.Server);

        RefusedWithOneLine(tree, publisher, signed ? ["--to", first, "--sign-with", fixture.SigningKey()] : ["--to", first]);

        Assert.Equal(aside, Snapshot(publisher.Root, except: publisher.Server));
    }

    [Fact]
    public void A_rolled_back_release_is_kept_signed_so_it_can_be_rolled_back_to_again_and_a_rotated_key_vouches_with_trust_key()
    {
        var (code, output, error) = Rollback("--to", "11", "--sign-with", fixture.SigningKey());
        Assert.True(code == 0, error);
        var rolledBack = History().Latest!;
        Assert.Contains($"release {rolledBack.Release}: the files of release 11, signed", output);
        Assert.Equal(History().Find(11)!.Files, rolledBack.Files);
        // The new release's document is kept byte for byte as served, so a later rollback to it
        // has a signed document to check against.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName)),
            File.ReadAllBytes(Path.Combine(fixture.Server, ReleaseHistory.SignedFolder, rolledBack.Release.ToString(CultureInfo.InvariantCulture), "branch0", ReleaseDocument.FileName)));

        // A rotation: the trees are signed with a new key from here on; release 12 was signed with the old one.
        var newKey = Path.Combine(fixture.Root, "keys", "new.pem");
        Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", newKey], TextWriter.Null, TextWriter.Null));
        var oldPublic = Path.Combine(fixture.Root, "keys", "fixture.pub.pem");
        // Release 12's document bears the old key's signature, so the new key alone is refused,
        // and the line must point to --trust-key. The next call adds the old public key and
        // succeeds.
        RefusedWithOneLine("--trust-key", "--to", "12", "--sign-with", newKey, "--new-key");
        var (rotated, _, refusal) = Rollback("--to", "12", "--sign-with", newKey, "--new-key", "--trust-key", oldPublic);
        Assert.True(rotated == 0, refusal);
        Assert.Equal(History().Find(12)!.Files, History().Latest!.Files);
    }

    [Fact]
    public void An_unsigned_tree_rolls_back_without_a_key()
    {
        using var unsigned = new PublishFixture();
        foreach (var version in new[] { 1, 2 })
        {
            unsigned.CopyBuild(version, "bin");
            unsigned.NextBuild();
            Assert.Equal(0, unsigned.Run().Code);
        }
        var first = ReleaseHistory.Open(unsigned.Server).Releases[0];

        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(["rollback", "--to", first.Release.ToString(CultureInfo.InvariantCulture), "--server", unsigned.Server], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(first.Files, ReleaseHistory.Open(unsigned.Server).Latest!.Files);
        Assert.Equal(first.Manifest, unsigned.ReadServer("branch0/" + PackageLayout.ManifestFile));
    }

    private void Publish(int version, string release, string key)
    {
        fixture.CopyBuild(version, "bin");
        fixture.NextBuild();
        var (code, _, error) = fixture.Run("--release", release, "--sign-with", key);
        Assert.True(code == 0, error);
    }

    private static string FixtureBuild(int version) => PublishFixture.BuildDirectory(version);

    private ReleaseHistory History() => ReleaseHistory.Open(fixture.Server);

    /// <summary>What an operator does to have a file signed: keeps it under its own digest and points the record and its manifest at it.</summary>
    private byte[] Plant(string path, byte[] content)
    {
        var digest = FileDigest.Of(content);
        // Stored under its true digest, so a check of the bytes against the file name passes.
        File.WriteAllBytes(Path.Combine(fixture.Server, ReleaseHistory.FilesFolder, digest.Sha256), content);
        var line = ManifestLineOf(path, content);
        EditRecord(record =>
        {
            record["files"]![path] = new JsonObject { ["sha256"] = digest.Sha256, ["size"] = digest.Size, ["md5"] = line.Md5 };
            // The line with this path is swapped; the others are formatted again from what was
            // parsed.
            record["manifest"] = ManifestText.Format(ManifestText.Parse((string)record["manifest"]!).Select(l => l.RelativePath == path ? line : l));
        });
        return content;
    }

    private static ManifestLine ManifestLineOf(string path, byte[] content) =>
        new(path, LogicFiles.Extension, content.Length, Convert.ToHexStringLower(MD5.HashData(content)));

    /// <summary>
    /// Applies the edit to a release's JSON on disk and returns that release as a freshly opened
    /// history reads it. With no publisher it works on the class fixture; the release must exist,
    /// or reading its file throws.
    /// </summary>
    private HistoryRelease EditRecord(Action<JsonObject> edit, PublishFixture? publisher = null, string release = "11")
    {
        var path = Path.Combine((publisher ?? fixture).Server, ReleaseHistory.ReleasesFolder, release + ".json");
        var record = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(record);
        File.WriteAllText(path, record.ToJsonString());
        return ReleaseHistory.Open((publisher ?? fixture).Server).Find(long.Parse(release, CultureInfo.InvariantCulture))!;
    }

    private (int Code, string Output, string Error) Rollback(params string[] args) => Rollback(fixture, args);

    private static (int Code, string Output, string Error) Rollback(PublishFixture publisher, string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(["rollback", "--server", publisher.Server, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Adds the fixture's key when the caller names none, so a rollback of the signed trees is not
    /// turned away just for lacking one.
    /// </summary>
    private void RefusedWithOneLine(string named, params string[] args) =>
        RefusedWithOneLine(named, fixture, [.. args, .. args.Contains("--sign-with") ? [] : new[] { "--sign-with", fixture.SigningKey() }]);

    /// <summary>Refused in one line that names <paramref name="named"/>, with the server folder, history included, as it was.</summary>
    private static void RefusedWithOneLine(string named, PublishFixture publisher, string[] args)
    {
        var before = Snapshot(publisher.Server);

        var (code, _, error) = Rollback(publisher, args);

        Assert.Equal(1, code);
        // Lines containing "notice" are set aside; exactly one other must remain.
        var line = Assert.Single(error.Trim().Split('\n'), l => !l.Contains("notice", StringComparison.Ordinal));
        Assert.StartsWith("publish: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line);
        Assert.Equal(before, Snapshot(publisher.Server));
    }

    /// <summary>
    /// Maps each file's relative path to its SHA-256, so comparing two snapshots shows files added,
    /// removed or changed; empty folders go unseen. A missing root gives an empty map.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string root, string? except = null)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return files;
        // The separator after the excluded folder matters: excluding server must not also hide a
        // sibling named server-old.
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            if (except == null || !path.StartsWith(except + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                files[Path.GetRelativePath(root, path)] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        return files;
    }
}
