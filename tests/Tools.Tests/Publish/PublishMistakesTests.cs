/*
 * Publishes several times into one server tree through PublishFixture and compares the tree's
 * release history before and after. A mistake must exit with 1, print one line that names the
 * option allowing it, and leave the history alone; the same arguments with that option must then
 * add one release. The other tests draw the line between a publish that changes nothing and one
 * that counts as a release. Signing keys are made on first use and kept in the fixture's folder.
 */
using System.Globalization;
using Launcher.Contract;
using Publish;
using Publish.History;

namespace Tools.Tests.Publish;

/// <summary>Publishing mistakes that would strand players silently are refused with one line, unless said to be meant.</summary>
public sealed class PublishMistakesTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The file is made only if it is missing, so one name gives the same key throughout a test and
    /// two names give two different keys. An existing file is reused as it stands.
    /// </summary>
    private string Key(string name)
    {
        var path = Path.Combine(fixture.Root, "keys", name + ".pem");
        if (!File.Exists(path)) Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", path], TextWriter.Null, TextWriter.Null));
        return path;
    }

    [Theory]
    [InlineData("a key the last release's package did not name, server tree only", "--new-key", "the package of the tree's last release, ")]
    [InlineData("a key the last release's package did not name, with a new package", "--new-key", "the package of the tree's last release, ")]
    [InlineData("a release number two years ahead", "--release-far-ahead", "is more than a year above the current time's")]
    public void A_mistake_is_refused_in_one_line_and_written_when_said_to_be_meant(string mistake, string meant, string expected)
    {
        var first = Key("first");
        var other = Key("other");
        Func<string[], (int Code, string Output, string Error)> run = fixture.Run;
        string[] args;
        switch (mistake)
        {
            case "a release number two years ahead":
                // Release numbers are compared with Unix time in seconds, so a number taken two
                // years from now lies beyond the one year that is allowed.
                args = ["--sign-with", first, "--release", DateTimeOffset.UtcNow.AddYears(2).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)];
                break;
            default:
                // Both key cases need an earlier release signed with the first key, otherwise
                // there is nothing for the other key to conflict with. NextBuild raises the build
                // index, so the second publish is a new release in its own right.
                Assert.Equal(0, fixture.Run("--sign-with", first).Code);
                fixture.NextBuild();
                if (mistake.EndsWith("server tree only", StringComparison.Ordinal)) run = fixture.RunServerOnly;
                args = ["--sign-with", other];
                break;
        }
        // Read after the setup publish, so it holds one release in the key cases and none in the
        // far-ahead case. The accepted run at the end must bring that to two and one.
        var before = History();

        var (code, _, error) = run(args);

        Assert.Equal(1, code);
        // Notices go to the same error stream and are allowed beside the refusal, so they are
        // filtered out before counting lines.
        var line = Assert.Single(error.Trim().Split('\n'), l => !l.Contains("notice", StringComparison.Ordinal));
        Assert.StartsWith("publish: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line);
        Assert.Contains(meant, line);
        Assert.Equal(before, History());

        Assert.Equal(0, run([.. args, meant]).Code);
        Assert.Equal(before.Length + 1, History().Length);
    }

    [Fact]
    public void The_same_logic_and_settings_again_write_no_release_and_a_new_resource_origin_only_the_version_reply()
    {
        var key = Key("first");
        Assert.Equal(0, fixture.Run("--sign-with", key, "--resource-origin", "http://cdn-one.test").Code);
        var release = ReleaseHistory.Open(fixture.Server).Latest!.Release;
        var document = Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName);
        var signed = File.ReadAllBytes(document);
        var written = File.GetLastWriteTimeUtc(document);

        // Only the origin differs from the first run. The signed document must keep both its bytes
        // and its write time, since rewriting equal bytes would still touch the file.
        var (code, output, _) = fixture.Run("--sign-with", key, "--resource-origin", "http://cdn-two.test");

        Assert.Equal(0, code);
        Assert.Contains($"nothing changed since release {release}", output);
        Assert.Equal([release], History());
        Assert.Equal(signed, File.ReadAllBytes(document));
        Assert.Equal(written, File.GetLastWriteTimeUtc(document));
        Assert.Contains("http://cdn-two.test/branch0", fixture.ReadServer(PublishPlan.VersionReplyFile));

        // A changed setting reaches the player, so this run must be a release. `changed` holds its
        // exit code, and `again` its printed output.
        fixture.Settings["progressLabel"] = "Loading";
        var (changed, again, _) = fixture.Run("--sign-with", key);
        Assert.Equal(0, changed);
        Assert.DoesNotContain("nothing changed", again);
        Assert.True(ReleaseHistory.Open(fixture.Server).Latest!.Release > release);
    }

    // A key rotation signs the very same release anew; it must not be taken for nothing at all.
    [Fact]
    public void The_same_logic_and_settings_signed_with_another_key_are_a_new_release()
    {
        Assert.Equal(0, fixture.Run("--sign-with", Key("first")).Code);
        var release = ReleaseHistory.Open(fixture.Server).Latest!.Release;

        // Without --new-key this run would be refused, because the tree's last release was signed
        // with the first key.
        var (code, output, error) = fixture.Run("--sign-with", Key("other"), "--new-key");

        Assert.True(code == 0, error);
        Assert.DoesNotContain("nothing changed", output);
        Assert.True(ReleaseHistory.Open(fixture.Server).Latest!.Release > release);
    }

    /// <summary>
    /// Opens the history from disk on each call, so a comparison sees what a run really wrote and
    /// not a list kept in memory.
    /// </summary>
    private long[] History() => [.. ReleaseHistory.Open(fixture.Server).Releases.Select(r => r.Release)];
}
