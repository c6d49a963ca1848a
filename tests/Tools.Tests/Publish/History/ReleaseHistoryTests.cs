/*
 * Checks what a publish leaves in the server's release history and how ReleaseHistory reads it
 * back. Each test publishes through a PublishFixture, then opens the history from the server
 * folder and compares it with what is on disk. Kept files are stored under their SHA-256, so the
 * folder's file names can be matched to the digests the releases list.
 */
using Launcher.Contract;
using Publish;
using Publish.History;

namespace Tools.Tests.Publish.History;

public sealed class ReleaseHistoryTests
{
    [Fact]
    public void Each_publish_is_kept_with_its_manifest_and_files_and_the_oldest_goes_past_the_kept_count()
    {
        using var fixture = new PublishFixture(gameVersion: 1);
        fixture.Settings["keptReleases"] = 2;
        fixture.Settings["patchReleases"] = 2;
        string? firstLogic = null;
        foreach (var (version, release) in new[] { (1, "11"), (2, "12"), (2, "13") })
        {
            fixture.CopyBuild(version, "bin");
            fixture.NextBuild();
            Assert.Equal(0, fixture.Run("--release", release, "--sign-with", fixture.SigningKey()).Code);
            // Set after release 11 alone; on later rounds ??= leaves the value, so it still names
            // a digest that version 2 should have displaced.
            firstLogic ??= ReleaseHistory.Open(fixture.Server).Latest!.Files[0].Sha256;
        }

        var history = ReleaseHistory.Open(fixture.Server);
        Assert.Equal([12L, 13L], history.Releases.Select(r => r.Release));
        var latest = history.Latest!;
        Assert.Equal(fixture.ReadServer("branch0/logicbytes.txt"), latest.Manifest);
        Assert.Equal(["branch0"], latest.Trees);
        foreach (var file in latest.Files)
        {
            var served = File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", file.RelativePath));
            Assert.Equal(served, history.ReadFile(file.Sha256));
        }
        // Release 11's logic is listed by no kept release any more, so its bytes are gone with it.
        var listed = history.Releases.SelectMany(r => r.Files).Select(f => f.Sha256).ToHashSet();
        // Releases 12 and 13 come from the same build version, so the set merges the digests they
        // share, and the folder must hold one file for each digest with nothing left over.
        Assert.Equal(listed.Order(), Directory.EnumerateFiles(Path.Combine(fixture.Server, ReleaseHistory.FilesFolder)).Select(Path.GetFileName).Order()!);
        Assert.DoesNotContain(firstLogic!, listed);
        Assert.False(history.Holds(firstLogic!));
    }

    [Fact]
    public void An_unsigned_publish_is_numbered_above_the_history_and_keeps_no_signing_secret()
    {
        using var fixture = new PublishFixture();
        fixture.Build["m_KeystorePassword"] = "s3cr3t-pass";
        Assert.Equal(0, fixture.Run().Code);
        var first = ReleaseHistory.Open(fixture.Server).Latest!;
        fixture.NextBuild();
        Assert.Equal(0, fixture.Run().Code);

        var history = ReleaseHistory.Open(fixture.Server);
        Assert.True(history.Latest!.Release > first.Release);
        // The raw JSON is searched, so the password would be found under whatever name it was
        // stored.
        var record = File.ReadAllText(Path.Combine(fixture.Server, ReleaseHistory.ReleasesFolder, $"{history.Latest.Release}.json"));
        Assert.DoesNotContain("s3cr3t-pass", record);
        Assert.Equal("sample", history.Latest.Settings!.Value.GetProperty("game").GetString());
    }

    [Fact]
    public void A_kept_file_whose_bytes_changed_is_refused_by_name()
    {
        using var fixture = new PublishFixture();
        Assert.Equal(0, fixture.Run().Code);
        var history = ReleaseHistory.Open(fixture.Server);
        var file = history.Latest!.Files[0];
        // The name still promises the old digest, and the history is already open, so the mismatch
        // has to be caught when the file is read.
        File.WriteAllBytes(Path.Combine(fixture.Server, ReleaseHistory.FilesFolder, file.Sha256), [1, 2, 3]);

        var refused = Assert.Throws<PublishRefusedException>(() => history.ReadFile(file.Sha256));
        Assert.Contains(file.Sha256, refused.Message);
        Assert.Contains("damaged", refused.Message);
        // The message ends with the digest actually found and a closing bracket, which is trimmed
        // off.
        Assert.Equal(FileDigest.Of([1, 2, 3]).Sha256, refused.Message.Split("SHA-256 is ")[1].TrimEnd(')'));
    }
}
