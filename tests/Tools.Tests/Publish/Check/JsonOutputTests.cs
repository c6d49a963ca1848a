/*
 * Runs the publish tool's commands with --json and parses the whole output as one JSON value, so a
 * stray human line in it fails the test. One test takes make-key, publish and rollback in that
 * order, because each step uses the key or the release of the one before, and compares what was
 * printed with the files on disk. The other gives commands that must be refused and compares the
 * JSON error with the error text. xUnit makes a new instance for each case, so no case sees
 * another's fixture.
 */
using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Tools.Tests.Publish.Check;

/// <summary>What a pipeline reads: every command's --json is one object with "ok", and its human lines are gone.</summary>
public sealed class JsonOutputTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Publish_make_key_and_rollback_print_what_they_wrote()
    {
        var key = Path.Combine(fixture.Root, "keys", "release.pem");
        var (_, keyOutput, _) = fixture.Command("make-key", "--private-key", key, "--json");
        var made = JsonNode.Parse(keyOutput)!;
        // The id is worked out from the file at the printed path, so this proves the path and the
        // id together.
        using (var publicKey = ReleaseKeys.ReadPublicKey(File.ReadAllText((string)made["publicKey"]!)))
            Assert.Equal(ReleaseKeys.IdOf(publicKey), (string?)made["keyId"]);

        var (code, output, error) = fixture.Run("--sign-with", key, "--json");
        Assert.True(code == 0, error);
        var published = JsonNode.Parse(output)!;
        Assert.True((bool)published["ok"]!);
        Assert.True((bool)published["signed"]!);
        var release = (long)published["release"]!;
        Assert.Equal(ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName))).Release, release);
        var served = published["server"]!["files"]!.AsArray().ToDictionary(f => (string)f!["path"]!, f => (long)f!["size"]!);
        Assert.Equal(new FileInfo(Path.Combine(fixture.Server, "branch0", "logicbytes/Assembly-CSharp.dll.bytes")).Length, served["branch0/logicbytes/Assembly-CSharp.dll.bytes"]);
        var logic = published["forms"]!.AsArray().Single(f => (string?)f!["file"] == "logicbytes/Assembly-CSharp.dll.bytes")!;
        // A form's path is relative to its branch while the served list starts at the server's
        // root, hence the prefix.
        Assert.Contains(logic["forms"]!.AsArray(), f => served.ContainsKey("branch0/" + (string)f!["path"]!));
        Assert.NotNull((string?)published["expires"]);

        // A second release has to exist, or the rollback would have nothing later to go back from.
        fixture.NextBuild();
        Assert.Equal(0, fixture.Run("--sign-with", key).Code);
        var (back, rollback, _) = fixture.Command("rollback", "--to", release.ToString(System.Globalization.CultureInfo.InvariantCulture), "--server", fixture.Server, "--sign-with", key, "--json");
        Assert.Equal(0, back);
        var rolled = JsonNode.Parse(rollback)!;
        Assert.Equal(release, (long)rolled["from"]!);
        // A rollback gets a number of its own, above the release it returns to, which "from"
        // names.
        Assert.True((long)rolled["release"]! > release);
    }

    [Theory]
    [InlineData("resign", "--server", "{server}", "--sign-with", "{root}/none.pem")]
    [InlineData("check", "--server", "{root}/no-tree")]
    [InlineData("player", "--package", "{root}", "--runtime", "plan9-mips", "--output", "{root}/player")]
    [InlineData("make-key", "--private-key", "{root}/settings-folder")]
    public void A_refusal_is_still_exit_1_with_the_same_line_and_a_json_error(params string[] command)
    {
        // The make-key case needs a folder standing where its key file would go.
        Directory.CreateDirectory(Path.Combine(fixture.Root, "settings-folder"));
        // Attribute arguments must be constants, so the fixture's paths are filled in here.
        string[] args = [.. command.Select(a => a.Replace("{server}", fixture.Server, StringComparison.Ordinal).Replace("{root}", fixture.Root, StringComparison.Ordinal)), "--json"];

        var (code, output, error) = fixture.Command(args);

        Assert.Equal(1, code);
        var refused = JsonNode.Parse(output)!;
        Assert.False((bool)refused["ok"]!);
        // Equality, not Contains: the error text is this one line and nothing more.
        Assert.Equal(error.Trim(), "publish: " + (string?)refused["error"]);
    }
}
