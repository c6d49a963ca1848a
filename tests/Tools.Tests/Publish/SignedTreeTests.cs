/*
 * Checks when a publish may leave a server tree unsigned and when a tree may start to be signed.
 * Each test runs the publish command through PublishFixture, whose server tree carries over from
 * one run to the next, so an earlier run builds the history that the next run is judged by. The
 * refusal test compares the release document before and after the run, and the other test counts
 * the recorded releases.
 */
using Launcher.Contract;
using Publish.History;

namespace Tools.Tests.Publish;

/// <summary>An unsigned publish into a tree whose players check signatures would strand every one of them: it is an error.</summary>
public sealed class SignedTreeTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("a new package naming the key", "the package published now names 1 release key")]
    [InlineData("the server tree alone", "the package of the tree's last release")]
    [InlineData("a first publish whose package trusts a key", "the package published now names 1 release key")]
    public void A_publish_without_sign_with_into_a_signed_tree_is_refused_naming_the_fix(string publish, string named)
    {
        var key = fixture.SigningKey();
        Func<string[], (int Code, string Output, string Error)> run = fixture.Run;
        string[] args = [];
        // ChangeExtension drops the last extension, so a key at release.pem gives release.pub.pem.
        if (publish == "a first publish whose package trusts a key") args = ["--trust-key", Path.ChangeExtension(key, null) + ".pub.pem"];
        else
        {
            Assert.Equal(0, fixture.Run("--sign-with", key).Code);
            fixture.NextBuild();
            // With no package in this run, the key can only be found through the last release,
            // which the signed run above recorded.
            if (publish == "the server tree alone") run = fixture.RunServerOnly;
            else fixture.Build["m_ReleaseKeys"] = new System.Text.Json.Nodes.JsonArray(File.ReadAllText(Path.ChangeExtension(key, null) + ".pub.pem"));
        }
        var document = Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName);
        // Null stands for no document, so the final comparison also proves that a refused first
        // publish created none.
        var before = File.Exists(document) ? File.ReadAllBytes(document) : null;

        var (code, _, error) = run(args);

        Assert.Equal(1, code);
        var line = Assert.Single(error.Trim().Split('\n'));
        Assert.StartsWith("publish: --server: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line);
        Assert.Contains("give --sign-with", line);
        Assert.Equal(before, File.Exists(document) ? File.ReadAllBytes(document) : null);
    }

    // Seen: a tree whose last package named no key asked for --new-key, saying its players would refuse the
    // release, when those players check no signature at all.
    [Fact]
    public void Signing_a_tree_whose_package_named_no_key_needs_no_new_key()
    {
        Assert.Equal(0, fixture.Run().Code);
        fixture.NextBuild();

        var (code, _, error) = fixture.Run("--sign-with", fixture.SigningKey());

        Assert.True(code == 0, error);
        Assert.DoesNotContain("--new-key", error);
        Assert.Equal(2, ReleaseHistory.Open(fixture.Server).Releases.Count);
    }
}
