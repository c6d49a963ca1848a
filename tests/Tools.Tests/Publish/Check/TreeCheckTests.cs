/*
 * Checks the check command against a tree it should pass and against trees it should fault. The
 * constructor publishes twice, with a different logic assembly the second time, and each test
 * starts from that fresh tree. The theory applies one damage, runs the check once for its text and
 * once for its JSON, and holds both to the same verdict. The remaining tests add a running server
 * or a package to the check, and each first sees it pass, so that the later failure can only come
 * from the change made in between.
 */
using System.Text.Json.Nodes;
using DevServer;
using Launcher.Contract;
using Publish.History;

namespace Tools.Tests.Publish.Check;

/// <summary>
/// A tree of two signed releases (so the second has patches from the first), damaged one way per case, is
/// checked as CI would; each fault is found, named by its kind and its file, and fails the check when players
/// would be refused.
/// </summary>
public sealed class TreeCheckTests : IDisposable
{
    private const string Logic = "logicbytes/Assembly-CSharp.dll.bytes";
    private readonly ManualClock clock = new();
    private readonly PublishFixture fixture;

    public TreeCheckTests()
    {
        fixture = new PublishFixture(time: clock);
        Assert.Equal(0, fixture.Run("--sign-with", fixture.SigningKey(), "--valid-days", "30").Code);
        // The logic must differ between the two releases, or there would be no patch from the
        // first for the cases below to damage.
        File.Copy(Path.Combine(PublishFixture.BuildDirectory(2), LogicFiles.LogicAssembly), Path.Combine(fixture.GameBin, LogicFiles.LogicAssembly), overwrite: true);
        // The second release is signed a minute later, and the day counts of the damage cases run
        // from it.
        clock.Advance(TimeSpan.FromMinutes(1));
        var (code, _, error) = fixture.Run("--sign-with", fixture.SigningKey(), "--valid-days", "30");
        Assert.True(code == 0, error);
    }

    public void Dispose() => fixture.Dispose();

    private string Tree(string path) => Path.Combine(fixture.Server, "branch0", path);

    /// <summary>
    /// Read from disk on each use, so it shows the tree as it is at that moment, damage included.
    /// </summary>
    private ReleaseDocument Document => ReleaseDocument.Parse(File.ReadAllBytes(Tree(ReleaseDocument.FileName)));

    /// <summary>
    /// First throws when the release has no patch, so a tree without one fails the case instead of
    /// passing it unnoticed.
    /// </summary>
    private FileForm Patch => Document.FormsOf(Logic).First(f => f.IsPatch);

    /// <summary>
    /// Each row gives the damage, the exit code, the fault's kind and the start of its path. The
    /// path is only a prefix because a patch's name goes on after "from-". A null kind means that
    /// no fault is expected.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0, null, null)]
    [InlineData("a plain file removed", 1, "missing-file", "logicbytes/GameSupport.dll.bytes")]
    [InlineData("a plain file's byte changed", 1, "wrong-md5", Logic)]
    [InlineData("a plain file cut short", 1, "wrong-size", Logic)]
    [InlineData("the signature's last byte changed", 1, "bad-signature", "release.json.sig")]
    [InlineData("the signature removed", 1, "missing-signature", "release.json.sig")]
    [InlineData("31 days later", 1, "expired", "release.json")]
    [InlineData("25 days later", 0, "near-expiry", "release.json")]
    [InlineData("the compressed form's byte changed", 1, "corrupt-form", "forms/Assembly-CSharp.dll.bytes.zst")]
    [InlineData("the patch's base gone from the history", 1, "missing-base", "forms/Assembly-CSharp.dll.bytes.from-")]
    [InlineData("the patch's base damaged in the history", 1, "missing-base", "forms/Assembly-CSharp.dll.bytes.from-")]
    public void A_damaged_tree_is_reported_with_one_fault_of_its_kind(string damage, int exit, string? kind, string? path)
    {
        Damage(damage);

        var (code, output, _) = fixture.Command("check", "--server", fixture.Server);
        var (jsonCode, json, _) = fixture.Command("check", "--server", fixture.Server, "--json");

        Assert.Equal(exit, code);
        Assert.Equal(exit, jsonCode);
        var report = JsonNode.Parse(json)!.AsObject();
        // "ok" follows the exit code, not the number of faults: at 25 days there is a warning, yet
        // the code is 0 and "ok" is true.
        Assert.Equal(exit == 0, (bool)report["ok"]!);
        var faults = report["faults"]!.AsArray().Select(f => f!.AsObject()).ToList();
        if (kind is null)
        {
            Assert.Empty(faults);
            Assert.Contains("check: passed, 0 error(s), 0 warning(s)", output);
            return;
        }
        // Exactly one fault is allowed, so a follow-on report fails too: a removed signature must
        // not also count as a bad one.
        var fault = Assert.Single(faults);
        Assert.Equal(kind, (string?)fault["kind"]);
        Assert.Equal("branch0", (string?)fault["tree"]);
        Assert.StartsWith(path!, (string?)fault["path"], StringComparison.Ordinal);
        Assert.Equal(exit == 0 ? "warning" : "error", (string?)fault["severity"]);
        // The text must name the kind and the file together on one line, and on no second line.
        Assert.Single(output.Split('\n'), l => l.Contains($"({kind})", StringComparison.Ordinal) && l.Contains("branch0/" + path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The texts must match the theory's rows letter for letter; an unknown one throws, so a
    /// mistyped row cannot pass as an undamaged tree.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "nothing":
                break;
            case "a plain file removed":
                File.Delete(Tree("logicbytes/GameSupport.dll.bytes"));
                break;
            case "a plain file's byte changed":
                // The size stays the same, so only the digest can give this change away.
                Flip(Tree(Logic), 100);
                break;
            case "a plain file cut short":
                var bytes = File.ReadAllBytes(Tree(Logic));
                // Dropping the last byte changes the digest as well, but the case expects the size
                // to be the single fault reported.
                File.WriteAllBytes(Tree(Logic), bytes[..^1]);
                break;
            case "the signature's last byte changed":
                // The index ^1 counts from the end, which is the last byte whatever the
                // signature's length.
                Flip(Tree(ReleaseDocument.SignatureFileName), ^1);
                break;
            case "the signature removed":
                File.Delete(Tree(ReleaseDocument.SignatureFileName));
                break;
            case "31 days later":
                // One day past the 30 the release was signed for.
                clock.Advance(TimeSpan.FromDays(31));
                break;
            case "25 days later":
                // Five days are left, which is a warning and not yet an error.
                clock.Advance(TimeSpan.FromDays(25));
                break;
            case "the compressed form's byte changed":
                Flip(Tree("forms/Assembly-CSharp.dll.bytes.zst"), 10);
                break;
            case "the patch's base gone from the history":
                // The patch itself stays in the tree; what goes is the older file it is applied
                // to, which the history keeps under the name in Base.
                File.Delete(Path.Combine(fixture.Server, ReleaseHistory.FilesFolder, Patch.Base!));
                break;
            case "the patch's base damaged in the history":
                Flip(Path.Combine(fixture.Server, ReleaseHistory.FilesFolder, Patch.Base!), 100);
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Changes one byte in place and keeps the length. XOR with a value that is not zero always
    /// gives a different byte, and an index beyond the end throws, so the damage cannot silently
    /// fail to happen.
    /// </summary>
    private static void Flip(string path, Index at)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at] ^= 0x5a;
        File.WriteAllBytes(path, bytes);
    }

    // What a CDN or a server in front of the folder changes is only seen by asking it.
    [Fact]
    public async Task Over_http_a_file_the_server_does_not_serve_is_named_by_its_url()
    {
        // Port 0 leaves the choice of a free port to the system, so the address has to be asked of
        // the running server.
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Root = fixture.Server, Port = 0 });
        var origin = dev.UrlOf("/");
        Assert.Equal(0, fixture.Command("check", "--server", fixture.Server, "--url", origin).Code);

        // The server serves this same folder, so the file disappears from its answers too.
        File.Delete(Tree("logicbytes/GameSupport.dll.bytes"));
        var (code, output, _) = fixture.Command("check", "--server", fixture.Server, "--url", origin);

        Assert.Equal(1, code);
        Assert.Contains(dev.UrlOf("/branch0/logicbytes/GameSupport.dll.bytes") + " is not there", output);
    }

    // Without the package, the keys are the ones the history records; with it, the keys its build names.
    [Fact]
    public void A_release_signed_by_a_key_the_given_package_does_not_name_is_refused()
    {
        var (passes, _, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.Equal(0, passes);
        var configuration = Path.Combine(fixture.Package, "text", "VersionConfigEx.txt");
        var build = JsonNode.Parse(File.ReadAllText(configuration))!.AsObject();
        using var other = ReleaseKeys.CreatePrivateKey();
        // The package now names only a key that signed neither release, while the served tree
        // stays untouched.
        build["m_ReleaseKeys"] = new JsonArray(ReleaseKeys.PublicPemOf(other));
        File.WriteAllText(configuration, build.ToJsonString());

        var (code, output, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);

        Assert.Equal(1, code);
        Assert.Contains("(bad-signature)", output);
    }
}
