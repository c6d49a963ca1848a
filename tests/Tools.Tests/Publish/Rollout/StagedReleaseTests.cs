/*
 * Runs the publish, rollout, rollback, promote and check commands against a real server tree on
 * disk and judges each by its exit code, its text and the files it leaves. The constructor brings
 * the tree to one signed full release with a second build waiting, and the test framework repeats
 * that for each test case, so no case sees another's tree. Tests then read release documents back
 * from two places, the plain tree and the staged folder inside it, and compare digests of the
 * plain files before and after a step. Most successful steps end with a check run over the whole
 * tree.
 */
using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish.History;

namespace Tools.Tests.Publish.Rollout;

/// <summary>
/// A signed full release, then the next build staged to a share of installs: the plain URLs keep serving the full
/// release while the rollout runs, and each step (raise, halt, finish, rollback) is a new signed release of the same files.
/// </summary>
public sealed class StagedReleaseTests : IDisposable
{
    /// <summary>
    /// Handed to the fixture as its time source, so the tests decide when time passes between two
    /// releases.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly PublishFixture fixture;
    /// <summary>
    /// Number of the first full release, which a staged document must name as its previous one and
    /// which the rollback goes back to.
    /// </summary>
    private readonly long full;

    /// <summary>
    /// The order matters: the release number is read from the history while the full release is
    /// still the latest entry, and the second build is copied only after the first publish, so that
    /// the next publish has changed files to offer.
    /// </summary>
    public StagedReleaseTests()
    {
        fixture = new PublishFixture(time: clock);
        var (code, _, error) = fixture.Run("--sign-with", fixture.SigningKey());
        Assert.True(code == 0, error);
        full = ReleaseHistory.Open(fixture.Server).Latest!.Release;
        fixture.CopyBuild(2, "bin");
        clock.Advance(TimeSpan.FromMinutes(1));
    }

    public void Dispose() => fixture.Dispose();

    private string Tree(string path = "") => Path.Combine(fixture.Server, "branch0", path);

    /// <summary>
    /// Lies inside the plain tree, so a rollout that has ended must show as this folder being gone,
    /// not as an empty one.
    /// </summary>
    private string Staged(string path = "") => Path.Combine(fixture.Server, "branch0", ReleaseTracks.StagedFolder, path);

    private static ReleaseDocument Read(string path) => ReleaseDocument.Parse(File.ReadAllBytes(path));

    /// <summary>
    /// Maps each file's relative path to its SHA-256. It looks only at the root's own files and
    /// those directly in logicbytes, without recursing, so the staged folder appearing under the
    /// same root does not change the result, while any altered, added or missing plain file does.
    /// </summary>
    private static Dictionary<string, string> Served(string root) =>
        Directory.EnumerateFiles(root).Concat(Directory.Exists(Path.Combine(root, "logicbytes")) ? Directory.EnumerateFiles(Path.Combine(root, "logicbytes")) : [])
            .ToDictionary(f => Path.GetRelativePath(root, f), f => FileDigest.OfFile(f).Sha256);

    /// <summary>
    /// Puts the server and key first and the step's own arguments last. It asserts nothing, so
    /// callers can inspect refusals as well as successes.
    /// </summary>
    private (int Code, string Output, string Error) Rollout(params string[] args) =>
        fixture.Command(["rollout", "--server", fixture.Server, "--sign-with", fixture.SigningKey(), .. args]);

    /// <summary>
    /// The report goes to the output and not the error text, which is why the output is the failure
    /// message here.
    /// </summary>
    private void RequireCheckPasses()
    {
        var (code, output, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.True(code == 0, output);
        Assert.Contains("0 error(s)", output);
    }

    [Fact]
    public void A_staged_release_is_served_beside_the_full_one_which_the_plain_urls_keep_serving()
    {
        var before = Served(Tree());

        var (code, output, error) = fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--rollout", "10");

        Assert.True(code == 0, error);
        Assert.Contains($"staged to 10 % of installs on the track \"stable\"; the others stay on release {full}", output);
        Assert.Equal(before, Served(Tree()));
        var staged = Read(Staged(ReleaseDocument.FileName));
        // 10 percent is 1000 basis points. The salt is copied from the document under test, so
        // this line proves the other fields only and the next one checks the salt's form. Started
        // is the staged release's own number.
        Assert.Equal(new ReleaseRollout { BasisPoints = 1000, Salt = staged.Rollout!.Salt, Previous = full, Started = staged.Release }, staged.Rollout);
        Assert.True(ReleaseRollout.IsSaltText(staged.Rollout.Salt));
        Assert.True(staged.Release > full);
        Assert.True(staged.Manifest.Matches(File.ReadAllBytes(Staged(PackageLayout.ManifestFile))));
        // Guards the test's premise: if both builds had the same files, the unchanged plain tree
        // above would prove little.
        Assert.NotEqual(Read(Tree(ReleaseDocument.FileName)).Files, staged.Files);
        // Its patches come from the full release's files, which the installs hold.
        Assert.Contains(staged.Forms.Values.SelectMany(f => f), f => f.IsPatch);
        // Form paths are relative to the staged folder, so each must exist there and not merely in
        // the plain tree.
        Assert.All(staged.Forms.Values.SelectMany(f => f), f => Assert.True(File.Exists(Staged(f.Path))));
        Assert.Equal(staged.Rollout, ReleaseHistory.Open(fixture.Server).Latest!.Rollout);
        RequireCheckPasses();
    }

    /// <summary>
    /// Walks one rollout through its steps: 1000 basis points, 5000, a refused 2000, a halt that
    /// stays at 5000, then the full release with no rollout at all.
    /// </summary>
    [Fact]
    public void Raising_keeps_the_salt_a_lower_share_needs_halt_and_100_makes_it_the_full_release()
    {
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--rollout", "10").Code);
        var first = Read(Staged(ReleaseDocument.FileName));
        var plain = Served(Tree());

        var (raised, raisedOutput, raisedError) = Rollout("--percent", "50");
        Assert.True(raised == 0, raisedError);
        Assert.Contains($"release {first.Release} offered to 50 % of installs", raisedOutput);
        var fifty = Read(Staged(ReleaseDocument.FileName));
        Assert.True(fifty.Release > first.Release);
        // The copy changes the share alone, so the salt, Previous and Started must carry over:
        // Started still names the first staged release although this document has a higher number
        // of its own.
        Assert.Equal(first.Rollout! with { BasisPoints = 5000 }, fifty.Rollout);
        Assert.Equal(first.Files, fifty.Files);
        Assert.Equal(first.Manifest, fifty.Manifest);
        Assert.Equal(plain, Served(Tree()));
        RequireCheckPasses();

        var (lower, _, lowerError) = Rollout("--percent", "20");
        Assert.Equal(1, lower);
        Assert.Contains("is below the running 50 %", lowerError);
        Assert.Contains("give --halt", lowerError);
        // A refusal must leave the staged document as it was, without even a new release number.
        Assert.Equal(fifty.Release, Read(Staged(ReleaseDocument.FileName)).Release);

        Assert.Equal(0, Rollout("--halt").Code);
        var halted = Read(Staged(ReleaseDocument.FileName));
        // Halting sets a flag and keeps the share at 5000 basis points; it does not lower it to
        // zero.
        Assert.Equal(fifty.Rollout! with { Halted = true }, halted.Rollout);
        Assert.True(halted.Release > fifty.Release);
        RequireCheckPasses();

        // Goes straight from halted to 100, so a halted rollout can be finished without being
        // resumed first.
        var (finished, finishedOutput, finishedError) = Rollout("--percent", "100");
        Assert.True(finished == 0, finishedError);
        Assert.Contains("the full release of the track \"stable\"", finishedOutput);
        var whole = Read(Tree(ReleaseDocument.FileName));
        Assert.Null(whole.Rollout);
        // Compared with the last staged document, not with the old full release: numbers keep
        // rising when a release moves from the staged folder to the plain tree.
        Assert.True(whole.Release > halted.Release);
        Assert.Equal(first.Files, whole.Files);
        Assert.Equal(first.Manifest, whole.Manifest);
        Assert.Equal(first.Forms.Keys, whole.Forms.Keys);
        Assert.False(Directory.Exists(Staged()));
        RequireCheckPasses();
    }

    [Fact]
    public void A_rollback_after_a_halt_sends_everyone_back_and_ends_the_rollout()
    {
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--rollout", "10").Code);
        Assert.Equal(0, Rollout("--halt").Code);
        // Has to be read before the rollback, which removes the staged folder.
        var staged = Read(Staged(ReleaseDocument.FileName));

        var (code, _, error) = fixture.Command("rollback", "--to", full.ToString(System.Globalization.CultureInfo.InvariantCulture), "--server", fixture.Server, "--sign-with", fixture.SigningKey());

        Assert.True(code == 0, error);
        var back = Read(Tree(ReleaseDocument.FileName));
        // Going back to older content still takes a number above the staged release's, so a
        // rollback is itself a newer release.
        Assert.True(back.Release > staged.Release);
        Assert.Null(back.Rollout);
        Assert.False(Directory.Exists(Staged()));
        // Once the rollout has ended the tree must accept a plain re-signing and still pass the
        // check.
        Assert.Equal(0, fixture.Command("resign", "--server", fixture.Server, "--sign-with", fixture.SigningKey()).Code);
        RequireCheckPasses();
    }

    /// <summary>
    /// Each row gives the step to run, its share and a part of the expected refusal. The promote
    /// row takes the default arm below, which ignores the share.
    /// </summary>
    [Theory]
    [InlineData("publish", "0", "a share of installs is above 0 and at most 100")]
    [InlineData("publish", "150", "a share of installs is above 0 and at most 100")]
    [InlineData("publish", "100", "--rollout 100 is every install")]
    [InlineData("unsigned publish", "10", "--rollout needs --sign-with")]
    [InlineData("rollout", "30", "no rollout runs on the track \"stable\"")]
    [InlineData("rollout on a track", "30", "the track \"beta\" has no release")]
    [InlineData("promote", "", "the track \"beta\" has no full release")]
    public void A_step_that_would_mislead_players_is_refused_and_writes_nothing(string step, string percent, string message)
    {
        var before = Served(Tree());

        var (code, _, error) = step switch
        {
            "publish" => fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--rollout", percent),
            "unsigned publish" => fixture.RunServerOnly("--rollout", percent),
            "rollout" => Rollout("--percent", percent),
            "rollout on a track" => Rollout("--percent", percent, "--track", "beta"),
            _ => fixture.Command("promote", "--server", fixture.Server, "--from", "beta", "--to", "stable", "--sign-with", fixture.SigningKey()),
        };

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.Equal(before, Served(Tree()));
        Assert.False(Directory.Exists(Staged()));
    }

    [Fact]
    public void A_first_staged_publish_has_no_full_release_to_keep_the_others_on_and_is_refused()
    {
        // A fixture of its own, because the shared one already holds the full release whose
        // absence is tested here.
        using var empty = new PublishFixture();

        var (code, _, error) = empty.Run("--sign-with", empty.SigningKey(), "--rollout", "10");

        Assert.Equal(1, code);
        Assert.Contains("has no full release in the server tree's history", error);
    }

    [Theory]
    [InlineData("a staged document altered after signing", "bad-signature")]
    [InlineData("the plain URLs serving another release than the rollout's previous", "rollout-mismatch")]
    [InlineData("the staged folder removed while the history says a rollout runs", "missing-release")]
    [InlineData("a staged document at the plain URLs", "rollout-mismatch")]
    public void Check_finds_a_staged_tree_that_players_would_be_misled_by(string damage, string kind)
    {
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--rollout", "10").Code);
        switch (damage)
        {
            case "a staged document altered after signing":
                // Only the document changes, from 10 to 100 percent; its signature file stays, so
                // the two no longer belong together.
                File.WriteAllText(Staged(ReleaseDocument.FileName), File.ReadAllText(Staged(ReleaseDocument.FileName)).Replace("\"percent\": 10", "\"percent\": 100"));
                break;
            case "the plain URLs serving another release than the rollout's previous":
                // A re-signing behind the rollout's back, by hand: the staged document still names the older full release.
                var document = Read(Tree(ReleaseDocument.FileName));
                // Same files and manifest with the number raised by one, then signed with the
                // right key, so the signature holds and only the mismatch with the rollout's
                // previous release is left to find.
                var bumped = ReleaseDocument.Describe(document.Release + 1, document.Expires, document.Game, document.Branch, document.Language,
                    File.ReadAllBytes(Tree(PackageLayout.ManifestFile)), document.Files.Keys.Select(k => KeyValuePair.Create(k, File.ReadAllBytes(Tree(k)))), document.Forms);
                Sign(Tree(), bumped.ToBytes());
                break;
            case "the staged folder removed while the history says a rollout runs":
                Directory.Delete(Staged(), recursive: true);
                break;
            default:
                // Copies the document together with its signature, manifest and files, so that the
                // copy is consistent in itself and only its place is wrong.
                foreach (var name in new[] { ReleaseDocument.FileName, ReleaseDocument.SignatureFileName, PackageLayout.ManifestFile })
                    File.Copy(Staged(name), Tree(name), overwrite: true);
                foreach (var file in Directory.EnumerateFiles(Staged("logicbytes")))
                    File.Copy(file, Tree(Path.Combine("logicbytes", Path.GetFileName(file))), overwrite: true);
                break;
        }

        var (code, output, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package, "--json");

        Assert.Equal(1, code);
        var faults = JsonNode.Parse(output)!["faults"]!.AsArray().Select(f => (string)f!["kind"]!).ToList();
        // Looks for the expected kind among the faults, since one kind of damage may be reported
        // as several.
        Assert.Contains(kind, faults);
    }

    /// <summary>
    /// Writes the document and signs the very same bytes: serialising it again for the signature
    /// could produce other bytes and break the pair.
    /// </summary>
    private void Sign(string tree, byte[] bytes)
    {
        using var key = ReleaseKeys.ReadPrivateKey(File.ReadAllText(fixture.SigningKey()), "key");
        File.WriteAllBytes(Path.Combine(tree, ReleaseDocument.FileName), bytes);
        File.WriteAllBytes(Path.Combine(tree, ReleaseDocument.SignatureFileName), ReleaseKeys.Sign(key, bytes));
    }
}
