/*
 * Publishes to a second track of one server tree and checks that the two tracks stay apart until a
 * release is promoted. The constructor leaves a signed stable release and a second, unpublished
 * build, which the tests then publish to beta. Each test reads the documents of both trees to see
 * which one a command changed and which it left alone. The check command covers both trees in a
 * single run.
 */
using Launcher.Contract;
using Publish.History;

namespace Tools.Tests.Publish.Rollout;

/// <summary>A beta track beside stable in one server tree, and a beta release promoted to stable without a rebuild.</summary>
public sealed class TrackTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly PublishFixture fixture;

    /// <summary>
    /// Runs anew for each test case. The second build is copied after the stable publish, so the
    /// beta release made from it differs from stable.
    /// </summary>
    public TrackTests()
    {
        fixture = new PublishFixture(time: clock);
        var (code, _, error) = fixture.Run("--sign-with", fixture.SigningKey());
        Assert.True(code == 0, error);
        fixture.CopyBuild(2, "bin");
        clock.Advance(TimeSpan.FromMinutes(1));
    }

    public void Dispose() => fixture.Dispose();

    private string Stable(string path = "") => Path.Combine(fixture.Server, "branch0", path);

    /// <summary>
    /// The beta tree is nested in the stable branch folder, so both tracks share one server tree
    /// and one history.
    /// </summary>
    private string Beta(string path = "") => Path.Combine(fixture.Server, "branch0", ReleaseTracks.TracksFolder, "beta", path);

    private static ReleaseDocument Read(string path) => ReleaseDocument.Parse(File.ReadAllBytes(path));

    [Fact]
    public void A_beta_release_is_served_in_its_own_tree_and_promoted_to_stable_with_the_same_files_and_digests()
    {
        var stable = File.ReadAllBytes(Stable(ReleaseDocument.FileName));

        var (code, _, error) = fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--track", "beta");

        Assert.True(code == 0, error);
        var beta = Read(Beta(ReleaseDocument.FileName));
        Assert.Equal("beta", beta.Track);
        // Byte for byte, so even a re-signing of the stable document by the beta publish would
        // fail here.
        Assert.Equal(stable, File.ReadAllBytes(Stable(ReleaseDocument.FileName)));
        Assert.NotEqual(Read(Stable(ReleaseDocument.FileName)).Files, beta.Files);
        // The history entry lists only the tree that was written, with forward slashes whatever
        // the platform.
        Assert.Equal(["branch0/tracks/beta"], ReleaseHistory.Open(fixture.Server).Latest!.Trees);
        var (checkCode, checkOutput, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.True(checkCode == 0, checkOutput);
        Assert.Contains("branch0: release", checkOutput);
        Assert.Contains("branch0/tracks/beta: release", checkOutput);

        var (promoted, output, promoteError) = fixture.Command("promote", "--server", fixture.Server, "--from", "beta", "--to", "stable", "--sign-with", fixture.SigningKey());

        Assert.True(promoted == 0, promoteError);
        Assert.Contains("on the track \"stable\", in branch0", output);
        var now = Read(Stable(ReleaseDocument.FileName));
        Assert.Equal(ReleaseTracks.Stable, now.Track);
        // The files and manifest are beta's, but the promotion gets a release number of its own,
        // above beta's.
        Assert.True(now.Release > beta.Release);
        Assert.Equal(beta.Files, now.Files);
        Assert.Equal(beta.Manifest, now.Manifest);
        Assert.Equal(beta.Forms.Keys, now.Forms.Keys);
        Assert.Equal(File.ReadAllBytes(Beta(PackageLayout.ManifestFile)), File.ReadAllBytes(Stable(PackageLayout.ManifestFile)));
        // Promoting copies from beta and leaves beta's own release in place.
        Assert.Equal(beta.Release, Read(Beta(ReleaseDocument.FileName)).Release);
        (checkCode, checkOutput, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.True(checkCode == 0, checkOutput);
    }

    [Fact]
    public void Resign_signs_the_last_release_of_the_track_it_is_given_whichever_was_published_last()
    {
        var stable = Read(Stable(ReleaseDocument.FileName));
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--track", "beta").Code);
        var beta = Read(Beta(ReleaseDocument.FileName));

        // No track is given, so stable is meant, although beta was published last. The files must
        // therefore be those of the first build.
        var (code, _, error) = fixture.Command("resign", "--server", fixture.Server, "--sign-with", fixture.SigningKey());

        Assert.True(code == 0, error);
        var resigned = Read(Stable(ReleaseDocument.FileName));
        // Above beta's number and not just the old stable one: the tracks draw on one rising
        // sequence.
        Assert.True(resigned.Release > beta.Release);
        Assert.Equal(stable.Files, resigned.Files);
        Assert.Equal(ReleaseTracks.Stable, resigned.Track);
        Assert.Equal(beta.Release, Read(Beta(ReleaseDocument.FileName)).Release);
        Assert.Equal(0, fixture.Command("resign", "--server", fixture.Server, "--sign-with", fixture.SigningKey(), "--track", "beta").Code);
        Assert.Equal("beta", Read(Beta(ReleaseDocument.FileName)).Track);
        var (checkCode, checkOutput, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);
        Assert.True(checkCode == 0, checkOutput);
    }

    [Fact]
    public void A_beta_document_served_at_the_stable_urls_is_found_by_check()
    {
        Assert.Equal(0, fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--track", "beta").Code);
        // The signature is copied along and still fits the document, so the check has to notice
        // the track named inside it.
        foreach (var name in new[] { ReleaseDocument.FileName, ReleaseDocument.SignatureFileName })
            File.Copy(Beta(name), Stable(name), overwrite: true);

        var (code, output, _) = fixture.Command("check", "--server", fixture.Server, "--package", fixture.Package);

        Assert.Equal(1, code);
        Assert.Contains("branch0/release.json: it offers release", output);
        Assert.Contains("(track-mismatch)", output);
    }

    /// <summary>
    /// One row each for an upper-case letter, a path that would climb out of the tracks folder, and
    /// an empty name.
    /// </summary>
    [Theory]
    [InlineData("Beta")]
    [InlineData("../x")]
    [InlineData("")]
    public void A_track_that_is_no_url_segment_is_refused(string track)
    {
        var (code, _, error) = fixture.RunServerOnly("--sign-with", fixture.SigningKey(), "--track", track);

        Assert.Equal(1, code);
        Assert.Contains("must be 1 to 32 lower-case letters", error);
    }
}
