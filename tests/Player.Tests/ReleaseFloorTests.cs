using System.Globalization;
using System.Text.Json.Nodes;
using Host.Logging;
using Host.Preferences;
using Launcher;

namespace Player.Tests;

/// <summary>
/// The release floor in whole launches of a signed build: the package's own release, what was accepted
/// before and kept in the preferences (readable or not), and the keys the package names. The package
/// ships version 1 of the game and the server offers the same files, so only the release number decides.
/// </summary>
public sealed class ReleaseFloorTests : IDisposable
{
    private readonly LaunchRig rig = new();
    private readonly ReleaseSigner publisher = new();

    public void Dispose()
    {
        publisher.Dispose();
        rig.Dispose();
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(2000, true)]
    [InlineData(2001, true)]
    public void A_fresh_install_takes_no_release_below_the_one_its_package_was_published_from(long offered, bool taken)
    {
        Arrange(packageRelease: 2000, offered, publisher);
        rig.Start();

        RunToTheEnd();

        Assert.Equal(taken, rig.GameStarted);
        if (taken)
        {
            Assert.Equal(Number(offered), rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(publisher.KeyId)));
            return;
        }
        AssertRefused($"offers release 1000, below the release floor 2000 (the release the package was published from)");
    }

    public static TheoryData<string> Damages => ["a value with a blank after it", "a negative value", "an integer instead of a text", "the earlier build's value with a blank after it", "a cut-short preferences file"];

    // Seen: "2000 " and a cut-short file were read as a floor of 0, and release 1000 went in.
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_floor_that_cannot_be_read_is_reported_and_the_package_release_stands_in_its_place(string damage)
    {
        Arrange(packageRelease: 1500, offered: 1000, publisher);
        var file = Path.Combine(rig.Folders.SaveFolder, PreferenceStore.FileName);
        var stored = PreferenceStore.InFolder(rig.Folders.SaveFolder);
        var key = ReleaseFloor.PreferenceKeyOf(publisher.KeyId);
        switch (damage)
        {
            case "a value with a blank after it": stored.SetString(key, "2000 "); break;
            case "a negative value": stored.SetString(key, "-2000"); break;
            case "an integer instead of a text": stored.SetInt(key, 2000); break;
            case "the earlier build's value with a blank after it": stored.SetString(ReleaseFloor.LegacyKey, "2000 "); break;
            default:
                stored.SetString(key, "2000");
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
                break;
        }
        rig.Start();

        RunToTheEnd();

        Assert.False(rig.GameStarted);
        AssertRefused("offers release 1000, below the release floor 1500 (the release the package was published from)");
        var errors = rig.Log.MessagesAt(LogLevel.Error);
        if (damage == "a cut-short preferences file")
            Assert.Contains(errors, e => e.StartsWith($"preferences file {file} is damaged", StringComparison.Ordinal));
        else
            Assert.Contains(errors, e => e.StartsWith("preference ACCEPTED_RELEASE", StringComparison.Ordinal)
                && e.EndsWith("not a release number; the package's release 1500 is the floor in its place", StringComparison.Ordinal));
    }

    // Seen: one release numbered 2^63-1 signed with a stolen key made the player refuse the publisher's
    // releases for ever, through a key rotation and a new package.
    [Fact]
    public void A_package_that_no_longer_names_a_stolen_key_ignores_the_floor_its_releases_raised()
    {
        using var stolen = new ReleaseSigner();
        using var rotated = new ReleaseSigner();
        Arrange(packageRelease: 2000, offered: long.MaxValue, publisher, stolen);
        stolen.Sign(rig, long.MaxValue);
        rig.Start();
        Assert.True(rig.RunToGame(), "the stolen key's release was not taken: " + rig.Result.Reason);

        // While the package still names the stolen key, its release holds the floor.
        publisher.Sign(rig, 3000);
        rig.Relaunch();
        RunToTheEnd();
        Assert.False(rig.GameStarted);
        AssertRefused($"offers release 3000, below the release floor {long.MaxValue} (accepted before from key {stolen.KeyId[..16]})");

        // The publisher's new package drops it and names a new key beside its own.
        ReleaseSigner.Trust(rig, publisher, rotated);
        rig.BuildConfig["m_PackageRelease"] = 3000;
        rotated.Sign(rig, 3001);
        rig.Relaunch();
        Assert.True(rig.RunToGame(), "the publisher's release after the rotation was not taken: " + rig.Result.Reason);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("release 3001 accepted", StringComparison.Ordinal));
        Assert.Equal("3001", rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(rotated.KeyId)));
        // Kept, should a later package name the stolen key again.
        Assert.Equal(Number(long.MaxValue), rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(stolen.KeyId)));
    }

    // A player updating from a build that kept one floor for every key keeps it for the keys it names now.
    [Theory]
    [InlineData(40, false, "50")]
    [InlineData(60, true, "60")]
    public void The_floor_an_earlier_build_kept_is_moved_to_every_key_the_build_names(long offered, bool taken, string kept)
    {
        using var second = new ReleaseSigner();
        Arrange(packageRelease: 0, offered, publisher, second);
        PreferenceStore.InFolder(rig.Folders.SaveFolder).SetString(ReleaseFloor.LegacyKey, "50");
        rig.Start();

        RunToTheEnd();

        Assert.Equal(taken, rig.GameStarted);
        if (!taken) AssertRefused($"offers release 40, below the release floor 50 (accepted before from key {publisher.KeyId[..16]})");
        Assert.Contains("release floor 50 kept by an earlier build is now kept for each of the build's 2 release key(s)", rig.Log.Messages);
        Assert.Equal(kept, rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(publisher.KeyId)));
        Assert.Equal("50", rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(second.KeyId)));
        Assert.False(rig.Host.Preferences.HasKey(ReleaseFloor.LegacyKey));
    }

    /// <summary>Ships and serves version 1, has <paramref name="signers"/>' first key sign release <paramref name="offered"/>, and names them all in the build.</summary>
    private void Arrange(long packageRelease, long offered, params ReleaseSigner[] signers)
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        signers[0].Sign(rig, offered);
        ReleaseSigner.Trust(rig, signers);
        rig.BuildConfig["m_PackageRelease"] = JsonValue.Create(packageRelease);
        rig.StartServer();
    }

    private void RunToTheEnd() => rig.RunUntil(() => rig.Player.Result.IsOver, seconds: 8);

    private void AssertRefused(string why)
    {
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains(why, StringComparison.Ordinal));
        Assert.Equal(LaunchNotice.ReleaseRefused, ResourcesModel.Instance.updateNotice);
        Assert.Empty(rig.Host.LogicRuntime.Context.Assemblies);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
