/*
 * Checks when a player whose update cannot come falls back to logic on its own disk, and which set
 * it takes. The usual setting is version 1 shipped and version 2 served; where a kept set is
 * needed, KeepVersion2 first plays the update through its probation. A test then damages the files
 * or the server and calls Launch, which starts the same rig again, so saved files and preferences
 * carry over. Limits are counted in the rig's simulated time from AskedAt, the launch's first
 * question, and the outcome is read from Result, the log and the controller's Story.
 */
using DevServer.Faults;
using Launcher;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>
/// The installed start: a player whose update cannot come plays what it holds, checked whole, once the launch has
/// made no progress for the build's <c>m_PlayInstalledAfterSeconds</c>; a damaged install is never started.
/// </summary>
public sealed class InstalledStartTests : IDisposable
{
    /// <summary>
    /// Goes into the build configuration and into the expected times alike, so both move together.
    /// </summary>
    private const int QuietSeconds = 4;
    /// <summary>
    /// Lines the sample game logs when it starts; they prove which version really ran.
    /// </summary>
    private const string V1 = "sample game logic v1 started (dawn scene)";
    private const string V2 = "sample game logic v2 started (dusk scene)";

    private readonly LaunchRig rig = new(Host.Platform.PlatformProfile.Desktop);
    /// <summary>
    /// Whether this rig has launched before, which decides in Launch between a first start and a
    /// relaunch.
    /// </summary>
    private bool started;

    public InstalledStartTests()
    {
        // Shorter than the three seconds KeepVersion2 runs on after the game starts, so the
        // probation is over by then.
        rig.BuildConfig["m_ProbationSeconds"] = 2;
        rig.BuildConfig["m_PlayInstalledAfterSeconds"] = QuietSeconds;
    }

    // The first attempt's own wait is no silence: a build whose files wait longer than its quiet limit still updates.
    [Fact]
    public void A_first_download_that_waits_its_first_attempt_time_is_not_taken_for_silence()
    {
        // The first attempt waits 4 + 3 = 7 seconds, beyond the quiet limit of 4. Were that wait
        // counted as silence, the shipped version 1 would start before the download began.
        rig.BuildConfig["m_FirstAttemptNotBeforeSeconds"] = QuietSeconds + 3;
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();

        Launch();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
        Assert.Contains(V2, rig.Log.Messages);
        Assert.Null(rig.Controller.InstalledStarted);
    }

    public void Dispose() => rig.Dispose();

    public enum Server { Refusing, BlackHoling, Answering503, DeadAfterTheVersionCheck }

    /// <summary>
    /// What is on disk at the launch under test. The known-good states need a complete earlier run
    /// of version 2, the shipped ones only version 1 in the package.
    /// </summary>
    public enum Install { None, KnownGood, ShippedOnly, KnownGoodDamaged, KnownGoodAndShippedDamaged, ShippedDamaged }

    /// <summary>
    /// The last value is the line of the version that must play, or null where nothing may start.
    /// </summary>
    public static TheoryData<Server, Install, string?> Cases => new()
    {
        { Server.Refusing, Install.KnownGood, V2 },
        { Server.BlackHoling, Install.KnownGood, V2 },
        { Server.Answering503, Install.KnownGood, V2 },
        { Server.DeadAfterTheVersionCheck, Install.KnownGood, V2 },
        { Server.Answering503, Install.None, null },
        { Server.Refusing, Install.ShippedOnly, V1 },
        { Server.Answering503, Install.ShippedOnly, V1 },
        // A kept set with one byte changed, or a file gone, is passed over for the shipped files; with those damaged too, nothing starts.
        { Server.Refusing, Install.KnownGoodDamaged, V1 },
        { Server.Answering503, Install.KnownGoodAndShippedDamaged, null },
        { Server.Refusing, Install.ShippedDamaged, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void With_no_progress_for_the_build_s_seconds_the_installed_logic_starts_checked_whole(Server server, Install install, string? plays)
    {
        if (install != Install.None) rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        // Must come before the damage and before Break: it needs a working server, and it makes
        // the kept set that is then damaged.
        if (install is Install.KnownGood or Install.KnownGoodDamaged or Install.KnownGoodAndShippedDamaged) KeepVersion2();
        // Both kinds of damage are covered: one changed byte for KnownGoodDamaged, a missing file
        // for KnownGoodAndShippedDamaged.
        if (install is Install.KnownGoodDamaged or Install.KnownGoodAndShippedDamaged) DamageKeptSet(oneByte: install == Install.KnownGoodDamaged);
        if (install is Install.KnownGoodAndShippedDamaged or Install.ShippedDamaged) DamageShippedLogic();
        Break(server);

        Launch();
        // The launch's own start (tables, art) takes real time the simulated frames do not wait for: timed from its first question.
        rig.RunUntil(() => rig.Result.IsOver || rig.Player.Controller?.AskedAt + QuietSeconds + 3 < rig.Host.Time.Elapsed, 60);

        // The run has gone three seconds past the quiet limit by now, so a launch that is still
        // not over has passed its chance to fall back and declined it.
        if (plays == null)
        {
            Assert.False(rig.Result.IsOver, "a damaged install was started: " + rig.Result.Reason);
            Assert.Null(rig.Controller.InstalledStarted);
            Assert.Contains(rig.Log.Messages, m => m.Contains("nothing installed passes its checks", StringComparison.Ordinal));
            return;
        }
        Assert.True(rig.GameStarted, "the installed logic did not start: " + rig.Result.Reason + "\n" + string.Join("\n", rig.Log.Messages.TakeLast(12)) + $" at {rig.Host.Time.Elapsed}");
        // Neither early nor late: a launch that first asked at 2 s must hand over between 6 s and
        // 7 s.
        Assert.InRange(rig.Result.EndedAt!.Value - rig.Controller.AskedAt!.Value, QuietSeconds, QuietSeconds + 1);
        Assert.Contains(plays, rig.Log.Messages);
        var warning = Assert.Single(rig.Log.MessagesAt(Host.Logging.LogLevel.Warning), m => m.Contains("the installed ", StringComparison.Ordinal));
        // The warning names what was being waited for. Where the server dies after the version
        // check, that answer did arrive, so the missing piece is the manifest.
        Assert.StartsWith($"no progress for {QuietSeconds} s: " + (server == Server.DeadAfterTheVersionCheck ? "no manifest" : "the version server has not answered"), warning);
        // Compares two truths: version 1 plays exactly when the shipped set was chosen, and
        // version 2 when it was another.
        Assert.Equal(plays == V1, rig.Controller.InstalledStarted == InstalledSet.ShippedName);
        Assert.Contains("the installed " + rig.Controller.InstalledStarted + " is played", warning);
        // An installed start opens no probation, unlike the update in KeepVersion2.
        Assert.Equal(ProbationState.None, rig.Controller.Probation);
        var story = rig.Controller.Story!;
        // The story's reason is the warning up to the part that names the set played, so the two
        // texts must keep the same beginning.
        Assert.Equal((LaunchWay.InstalledNoAnswer, false, warning[..warning.IndexOf("; the installed", StringComparison.Ordinal)]), (story.Way, story.OnProbation, story.Why));
        Assert.Same(story, LaunchStory.Of(rig.Host));
        if (plays == V2) Assert.Contains("launch: " + story, rig.Log.Messages);
    }

    /// <summary>
    /// Release 5 is kept while release 6 is on offer. If 6 requires at least 6, the kept 5 is too
    /// old and the launch goes on trying; if it requires 5, the kept one may start.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(5, true)]
    public void An_installed_release_below_the_required_one_is_not_started_and_the_launch_keeps_trying(long requiredFrom, bool starts)
    {
        using var publisher = new ReleaseSigner();
        ReleaseSigner.Trust(rig, publisher);
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        publisher.Sign(rig, release: 5);
        rig.StartServer();
        KeepVersion2();
        publisher.Sign(rig, release: 6, requiredFrom: requiredFrom);
        // Fails the manifest alone, so the release document with its requirement still arrives
        // while the update itself cannot.
        rig.Server.Faults.On("/branch0/logicbytes.txt", new Fault { ErrorStatus = 503 });

        Launch();
        // AskedAt is null until the first question, and a comparison with null is false, so the
        // run goes on until then. After that it lasts 12 seconds, three times the quiet limit.
        rig.RunUntil(() => rig.Result.IsOver || rig.Player.Controller?.AskedAt + QuietSeconds * 3 < rig.Host.Time.Elapsed, 60);

        Assert.Equal(starts, rig.GameStarted);
        // The requirement is kept in the preferences, so it still holds at later launches.
        Assert.Equal(requiredFrom.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Host.Preferences.GetString(ResourcesModel.RequiredFromPreference, ""));
        if (starts) return;
        Assert.Contains(rig.Log.Messages, m => m == "release 5 is not started without its update: release 6 is required");
        Assert.Null(rig.Controller.InstalledStarted);
        // A later document that requires less does not lower what was kept.
        publisher.Sign(rig, release: 7);
        rig.Server.Faults.Clear();
        rig.Server.Faults.On("/branch0/logicbytes.txt", new Fault { ErrorStatus = 503 });
        Launch();
        rig.RunUntil(() => rig.Result.IsOver || rig.Player.Controller?.AskedAt + QuietSeconds * 3 < rig.Host.Time.Elapsed, 60);
        Assert.False(rig.Result.IsOver);
        Assert.Equal("6", rig.Host.Preferences.GetString(ResourcesModel.RequiredFromPreference, ""));
    }

    public enum Refusal { UnknownKey, Expired }

    [Theory]
    [InlineData(Refusal.UnknownKey, "its signature is not by any of the build's 1 release key(s)")]
    [InlineData(Refusal.Expired, "expired at")]
    public void A_refused_release_shows_its_notice_for_the_build_s_seconds_then_the_known_good_release_runs(Refusal refusal, string why)
    {
        rig.BuildConfig["m_NoticeSeconds"] = 2;
        using var publisher = new ReleaseSigner();
        using var stranger = new ReleaseSigner();
        ReleaseSigner.Trust(rig, publisher);
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        publisher.Sign(rig, release: 5);
        rig.StartServer();
        KeepVersion2();
        // Serves a faulty game under the refused release, so that taking it by mistake would not
        // look like the known-good version 2.
        rig.Serve(GameFiles.Faulty("frame"));
        // The stranger's key is not among those the build was given. The expired document has the
        // right key but a date one day before the rig's clock begins.
        if (refusal == Refusal.UnknownKey) stranger.Sign(rig, release: 6);
        else publisher.Sign(rig, release: 6, expires: LaunchRig.WallOrigin.AddDays(-1));

        Launch();
        double? noticeAt = null;
        rig.RunUntil(() =>
        {
            // Holds the first moment the notice is seen, and later frames leave it alone. The
            // model is tested for validity first, as the frames also cover times when there may be
            // none.
            noticeAt ??= ResourcesModel.IsValid() && ResourcesModel.Instance.updateNotice == LaunchNotice.ReleaseRefused ? rig.Host.Time.Elapsed : null;
            return rig.Result.IsOver;
        }, 60);

        Assert.True(rig.GameStarted, "the known-good release did not start: " + rig.Result.Reason);
        Assert.Contains(V2, rig.Log.Messages);
        Assert.InRange(rig.Result.EndedAt!.Value - noticeAt!.Value, 2, 3);
        var story = rig.Controller.Story!;
        Assert.Equal((LaunchWay.Refused, 5L), (story.Way, story.Release));
        Assert.Contains(why, story.Why, StringComparison.Ordinal);
        // The offered number is reported only for the expired document, whose signature is good;
        // with an unknown key the story gives none.
        Assert.Equal(refusal == Refusal.Expired ? 6L : null, story.OfferedRelease);
    }

    [Fact]
    public void Without_the_build_s_member_the_launch_waits_for_its_server_as_before()
    {
        // Takes back what the constructor set. The launch is then watched for 16 seconds, four
        // times the limit that would have applied.
        rig.BuildConfig.Remove("m_PlayInstalledAfterSeconds");
        rig.ShipServeAndStartServer();
        Break(Server.Refusing);

        Launch();
        rig.RunUntil(() => rig.Player.Controller?.AskedAt + QuietSeconds * 4 < rig.Host.Time.Elapsed, 60);

        Assert.False(rig.Result.IsOver);
        Assert.Null(rig.Controller.InstalledStarted);
    }

    /// <summary>
    /// Plays the served version 2 as an update and lets it pass its probation, which leaves the
    /// known-good set the callers go on to use or damage. The server must be working and serving
    /// version 2.
    /// </summary>
    private void KeepVersion2()
    {
        Launch();
        Assert.True(rig.RunToGame(), "the update did not start: " + rig.Result.Reason);
        var story = rig.Controller.Story!;
        Assert.Equal((LaunchWay.Updated, true, null), (story.Way, story.OnProbation, story.Why));
        // Something was downloaded, but no more than the full size of the version 2 files.
        Assert.InRange(story.BytesTransferred, 1, GameFiles.Build(2).Sum(f => (long)f.Bytes.Length));
        rig.RunFor(3);
        Assert.Equal(ProbationState.RanWell, rig.Controller.Probation);
    }

    /// <summary>
    /// Finds the kept logic by its length, that of the first version 2 file. Single throws unless
    /// exactly one kept file has that length.
    /// </summary>
    private string KeptLogic => Directory.EnumerateFiles(Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName), "*.bytes")
        .Single(f => new FileInfo(f).Length == GameFiles.Build(2)[0].Bytes.Length);

    private void DamageKeptSet(bool oneByte)
    {
        var kept = KeptLogic;
        if (!oneByte)
        {
            File.Delete(kept);
            return;
        }
        var bytes = File.ReadAllBytes(kept);
        // Flips the lowest bit of the middle byte. The length stays the same, so a check of size
        // alone would not notice.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(kept, bytes);
    }

    private void DamageShippedLogic()
    {
        var path = Path.Combine(rig.Shipped, GameFiles.Build(1)[0].RelativePath);
        var bytes = File.ReadAllBytes(path);
        // The same one-bit change in the last byte, again leaving the length as it was.
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Refusing ends the server altogether; the other cases leave it running and fail by path,
    /// /center/ for the version check and /branch0/ for manifest and files. A stall gives no
    /// answer, where 503 gives one at once.
    /// </summary>
    private void Break(Server server)
    {
        switch (server)
        {
            case Server.Refusing:
                rig.Server.Dispose();
                break;
            case Server.BlackHoling:
                rig.Server.Faults.On("/center/*", new Fault { Stall = true });
                break;
            case Server.Answering503:
                rig.Server.Faults.On("/center/*", new Fault { ErrorStatus = 503 });
                break;
            case Server.DeadAfterTheVersionCheck:
                rig.Server.Faults.On("/branch0/*", new Fault { Stall = true });
                break;
        }
    }

    private void Launch()
    {
        // Relaunching keeps the rig with its save folder and preferences, which is how a later
        // launch finds the set kept by an earlier one.
        if (started) rig.Relaunch();
        else rig.Start();
        started = true;
    }
}
