using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Tools.Tests.Publish.History;

/// <summary>
/// A release signed again, by a rollback or a re-signing, still names the mirrors its tree was published with: a
/// signed player learns its further origins only from the document it accepts, so one without them would leave
/// it on the first origin alone.
/// </summary>
public sealed class MirrorsKeptTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public MirrorsKeptTests()
    {
        fixture.Settings["mirrors"] = new JsonArray("https://cdn-b.test/");
        Publish(1, "11");
        Publish(2, "12");
    }

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("rollback", "--to", "11")]
    [InlineData("resign")]
    public void A_release_signed_again_keeps_the_trees_mirrors(params string[] command)
    {
        var (code, _, error) = fixture.Command([.. command, "--server", fixture.Server, "--sign-with", fixture.SigningKey()]);

        Assert.True(code == 0, error);
        var document = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName)));
        Assert.True(document.Release > 12);
        Assert.Equal(["https://cdn-b.test/branch0"], document.Mirrors);
    }

    private void Publish(int version, string release)
    {
        fixture.CopyBuild(version, "bin");
        fixture.NextBuild();
        var (code, _, error) = fixture.Run("--release", release, "--sign-with", fixture.SigningKey());
        Assert.True(code == 0, error);
    }
}
