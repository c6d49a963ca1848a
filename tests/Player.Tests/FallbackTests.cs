/*
 * Plays sequences of launches on one rig, where a release that runs through its probation is kept
 * and one that fails it repeatedly is set aside. Launch starts the player the first time and
 * relaunches it afterwards, so disk state and preferences carry over between the steps of a test.
 * SetAsideAFaultyRelease brings the player to the point where the next launch must fall back. The
 * tests then check what was played instead, through the controller's state and the log.
 */
using Launcher;

namespace Player.Tests;

/// <summary>
/// Launches in this process of releases that fail every frame (the failure the host catches), for what the
/// launches around a fallback must keep: the known-good files checked again, the release floor, a closed game.
/// </summary>
public sealed class FallbackTests : IDisposable
{
    private readonly LaunchRig rig = new(Host.Platform.PlatformProfile.Desktop);
    private bool started;

    /// <summary>
    /// Probation lasts 2 seconds here, which gives the launch lengths their meaning: 3 seconds
    /// outlast it, 1 second ends inside it. It is set before any test starts the rig.
    /// </summary>
    public FallbackTests() => rig.BuildConfig["m_ProbationSeconds"] = 2;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_known_good_file_that_changed_on_disk_is_not_loaded_and_the_shipped_files_are_played()
    {
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        Launch(seconds: 3);
        Assert.Equal(ProbationState.RanWell, rig.Controller.Probation);
        SetAsideAFaultyRelease();
        // The kept logic file is recognised by its length, so Single throws if another kept file
        // is equally long.
        var kept = Directory.EnumerateFiles(Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName), "*.bytes")
            .Single(f => new FileInfo(f).Length == GameFiles.Build(2)[0].Bytes.Length);
        var bytes = File.ReadAllBytes(kept);
        // Flipping one bit leaves the length as it was, so only a check of the contents can notice
        // the change.
        bytes[^1] ^= 1;
        File.WriteAllBytes(kept, bytes);

        Launch(seconds: 1);

        Assert.True(rig.GameStarted, "no logic started: " + rig.Result.Reason);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith(kept, StringComparison.Ordinal) && m.Contains("that ran well", StringComparison.Ordinal));
        Assert.Equal("the files shipped with the game", rig.Controller.PlayedInstead);
        Assert.Contains("sample game logic v1 started (dawn scene)", rig.Log.Messages);
        // The shipped files are played without a probation of their own.
        Assert.Equal(ProbationState.None, rig.Controller.Probation);
    }

    [Fact]
    public void A_first_install_whose_first_update_cannot_start_plays_the_shipped_files()
    {
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Faulty("frame"));
        rig.StartServer();
        // The faulty build is already served above, so it is not served again.
        SetAsideAFaultyRelease(serve: false);
        Assert.False(Directory.Exists(Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName))
            && Directory.EnumerateFiles(Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName), "*.bytes").Any(),
            "a set was kept before any logic ran well, so the fallback this test covers never happened");

        Launch(seconds: 1);

        Assert.True(rig.GameStarted, "no logic started: " + rig.Result.Reason);
        Assert.Equal("the files shipped with the game", rig.Controller.PlayedInstead);
        Assert.Contains("sample game logic v1 started (dawn scene)", rig.Log.Messages);
        // The faulty logic did start in the two launches before, so this holds for the log of the
        // latest launch alone.
        Assert.DoesNotContain("faulty game logic (frame) started", rig.Log.Messages);
    }

    [Fact]
    public void Falling_back_keeps_the_release_floor_and_a_newer_release_of_the_same_files_is_taken()
    {
        using var publisher = new ReleaseSigner();
        ReleaseSigner.Trust(rig, publisher);
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        publisher.Sign(rig, release: 5);
        rig.StartServer();
        // Release 5 outlasts its probation and becomes the set to fall back to.
        Launch(seconds: 3);
        rig.Serve(GameFiles.Faulty("frame"));
        publisher.Sign(rig, release: 6);
        SetAsideAFaultyRelease(serve: false);

        Launch(seconds: 1);
        Assert.Equal("release 5", rig.Controller.PlayedInstead);
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        // Playing release 5 again must not lower the stored floor, which release 6 had raised to
        // 6.
        Assert.Equal("6", rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf(publisher.KeyId), ""));

        // The served files stay the same and just the release number rises from 6 to 7. That is
        // enough for the faulty build to be tried again, and to fail again.
        publisher.Sign(rig, release: 7);
        Launch(seconds: 1);
        Assert.Null(rig.Controller.PlayedInstead);
        Assert.Contains("faulty game logic (frame) started", rig.Log.Messages);
        Assert.Equal(ProbationState.Failed, rig.Controller.Probation);
    }

    [Fact]
    public void A_game_closed_during_its_probation_has_not_failed_and_starts_its_probation_over()
    {
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        Launch(seconds: 1);
        Assert.Equal(ProbationState.Running, rig.Controller.Probation);

        // These 3 seconds cover the whole probation by themselves, so the second spent in the
        // closed run is not needed to pass it.
        Launch(seconds: 3);

        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("failed to start", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Messages, m => m.Contains("starts on probation", StringComparison.Ordinal));
        Assert.Equal(ProbationState.RanWell, rig.Controller.Probation);
    }

    /// <summary>Serves the faulty build (unless the test has served and signed it) and launches it twice, failing both times.</summary>
    private void SetAsideAFaultyRelease(bool serve = true)
    {
        if (serve) rig.Serve(GameFiles.Faulty("frame"));
        // The loop follows the constant, but the message checked below spells out 2, so a new
        // value needs both changed.
        for (var start = 0; start < LoadDll.FailedStartsToSetAside; start++)
        {
            Launch(seconds: 1);
            Assert.Equal(ProbationState.Failed, rig.Controller.Probation);
        }
        Assert.Contains(rig.Log.Messages, m => m.Contains("failed to start 2 times in a row and is set aside", StringComparison.Ordinal));
    }

    private void Launch(double seconds)
    {
        if (started) rig.Relaunch();
        else rig.Start();
        started = true;
        // A faulty release passes this too: it reaches the game first and fails in its frames
        // during the seconds that follow.
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
        rig.RunFor(seconds);
    }
}
