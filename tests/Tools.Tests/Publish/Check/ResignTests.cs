/*
 * Checks what the resign command does to a tree that holds one signed release. The constructor
 * publishes that release with ten days of validity on a manual clock, so the tests move time
 * forward without waiting. The tests then run resign through the fixture and read the tree, the
 * history and the JSON back from disk or output. They cover a successful renewal, a change of
 * signing key and a served file that no longer matches what was signed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish.History;

namespace Tools.Tests.Publish.Check;

/// <summary>A tree nobody has published to for a while is signed again, unchanged, before its players start refusing it.</summary>
public sealed class ResignTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly PublishFixture fixture;

    public ResignTests()
    {
        // The tool and the tests share this clock, so advancing it ages the release for both.
        fixture = new PublishFixture(time: clock);
        var (code, _, error) = fixture.Run("--sign-with", fixture.SigningKey(), "--valid-days", "10");
        Assert.True(code == 0, error);
    }

    public void Dispose() => fixture.Dispose();

    private string Tree(string path) => Path.Combine(fixture.Server, "branch0", path);

    /// <summary>
    /// Changing the extension to null drops it, so a key at keys/a.pem gives keys/a and then
    /// keys/a.pub.pem.
    /// </summary>
    private string PublicKey => Path.ChangeExtension(fixture.SigningKey(), null) + ".pub.pem";

    [Fact]
    public void A_resigned_tree_is_good_for_the_new_days_and_a_player_still_accepts_it()
    {
        var before = ReleaseDocument.Parse(File.ReadAllBytes(Tree(ReleaseDocument.FileName)));
        // Digests are taken by file name before the resign, to show afterwards that no form was
        // added, dropped or rewritten.
        var forms = Directory.GetFiles(Tree("forms")).ToDictionary(f => Path.GetFileName(f), f => FileDigest.OfFile(f).Sha256);
        // Nine of the ten days are gone, so the check warns while the release is still valid.
        clock.Advance(TimeSpan.FromDays(9));
        Assert.Contains("(near-expiry)", fixture.Command("check", "--server", fixture.Server).Output);

        var (code, output, error) = fixture.Command("resign", "--server", fixture.Server, "--sign-with", fixture.SigningKey(), "--valid-days", "30", "--json");

        Assert.True(code == 0, error);
        var bytes = File.ReadAllBytes(Tree(ReleaseDocument.FileName));
        var document = ReleaseDocument.Parse(bytes);
        Assert.True(document.Release > before.Release);
        // The new days count from the moment of signing, not from the old expiry: day 9 plus 30 is
        // day 39, not 40. Whole seconds are compared, so a fraction lost in the document does not
        // matter.
        Assert.Equal(clock.GetUtcNow().AddDays(30).ToUnixTimeSeconds(), document.Expires.ToUnixTimeSeconds());
        Assert.Equal(before.Files, document.Files);
        Assert.Equal(before.Forms.Keys, document.Forms.Keys);
        Assert.Equal(forms, Directory.GetFiles(Tree("forms")).ToDictionary(f => Path.GetFileName(f), f => FileDigest.OfFile(f).Sha256));
        // As the player checks a release: signed by a key its build names, not expired, and naming the served manifest.
        using (var keys = ReleaseKeys.FromPem([File.ReadAllText(PublicKey)]))
            Assert.True(keys.Verify(bytes, File.ReadAllBytes(Tree(ReleaseDocument.SignatureFileName))));
        Assert.False(document.HasExpiredAt(clock.GetUtcNow().AddDays(29)));
        Assert.True(document.Manifest.Matches(File.ReadAllBytes(Tree(PackageLayout.ManifestFile))));
        var json = JsonNode.Parse(output)!;
        Assert.Equal(document.Release, (long)json["release"]!);
        Assert.Equal(before.Release, (long)json["from"]!);
        // The JSON gives the expiry in UTC, to the second, with a literal Z.
        Assert.Equal(document.Expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), (string?)json["expires"]);

        var (checkCode, checkOutput, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.True(checkCode == 0, checkOutput);
        Assert.Contains("0 warning(s)", checkOutput);
        // A later rollback trusts only what was signed: the re-signed release's documents are kept for it.
        var history = ReleaseHistory.Open(fixture.Server);
        using var signer = ReleaseKeys.FromPem([File.ReadAllText(PublicKey)]);
        Assert.NotEmpty(SignedDocuments.Check(history, history.Latest!, signer).Logic);
    }

    [Fact]
    public void Resigning_with_another_key_than_the_package_names_needs_new_key_and_the_old_key_to_vouch()
    {
        var other = Path.Combine(fixture.Root, "keys", "other.pem");
        Assert.Equal(0, fixture.Command("make-key", "--private-key", other).Code);
        // Kept to show that neither refusal below touches the release document.
        var released = File.ReadAllBytes(Tree(ReleaseDocument.FileName));

        // Here --new-key is given but nothing vouches for the release already there, which the old
        // key signed.
        var (unvouched, _, error) = fixture.Command("resign", "--server", fixture.Server, "--sign-with", other, "--new-key");
        Assert.Equal(1, unvouched);
        Assert.Contains("is not signed by the key that signs this resign or one given with --trust-key", error);

        // The reverse case: the old key is trusted, but the change of key is not confirmed.
        var (unnamed, _, named) = fixture.Command("resign", "--server", fixture.Server, "--sign-with", other, "--trust-key", PublicKey);
        Assert.Equal(1, unnamed);
        Assert.Contains("give --new-key if it is meant", named);
        Assert.Equal(released, File.ReadAllBytes(Tree(ReleaseDocument.FileName)));

        // Only with both options does the same command pass.
        Assert.Equal(0, fixture.Command("resign", "--server", fixture.Server, "--sign-with", other, "--trust-key", PublicKey, "--new-key").Code);
    }

    [Fact]
    public void A_served_form_that_is_not_the_signed_one_is_not_signed_again()
    {
        var form = Directory.GetFiles(Tree("forms")).First();
        // One more character changes both the size and the digest of the form.
        File.AppendAllText(form, "x");

        var (code, _, error) = fixture.Command("resign", "--server", fixture.Server, "--sign-with", fixture.SigningKey());

        Assert.Equal(1, code);
        Assert.Contains($"resign: {form} is not the form", error);
        // The refusal left no second release in the history.
        Assert.Single(ReleaseHistory.Open(fixture.Server).Releases);
    }
}
