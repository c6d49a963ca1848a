/*
 * Publishes releases into one server folder, serves that folder with nginx and checks which sample
 * game version a whole launch starts. PublishFull has to run first: it picks the port, writes the
 * settings file that later publish calls read, hands the package to the rig and starts nginx.
 * Stage, Rollout and direct Tool calls then rewrite the same folder while nginx goes on serving
 * it. Launch starts or restarts the player, and StartedVersion runs it to the game and reads the
 * version from the log. The log and nginx's request list then show why that release was taken and
 * which URLs it came from.
 */
using System.Text.Json.Nodes;
using Host.Preferences;
using Launcher;
using Launcher.Contract;
using Publish;

namespace Player.Tests;

/// <summary>
/// Whole launches against nginx alone serving a tree the publish tool staged a release into: version 2 is the full
/// release at the plain URLs, version 1 the staged one (so which version starts says which release a player took),
/// and the player's install id is chosen for the cohort value each case needs.
/// </summary>
public sealed class RolloutLaunchTests : IDisposable
{
    private readonly LaunchRig rig = new();
    /// <summary>
    /// Path of the private key. The constructor makes it, and the tool signs every release, rollout
    /// change and promotion here with it, so the one public key in the build config matches them
    /// all.
    /// </summary>
    private readonly string key;
    private readonly string settings;
    /// <summary>
    /// Null until PublishFull starts it, so Dispose must cope with a test that failed earlier.
    /// </summary>
    private NginxServer? nginx;
    /// <summary>
    /// Empty until PublishFull sets it; Stage and Launch read it, so neither can come before.
    /// </summary>
    private string origin = "";

    public RolloutLaunchTests()
    {
        key = Path.Combine(rig.Root, "keys", "release.pem");
        Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", key], TextWriter.Null, TextWriter.Null));
        // The tool leaves the public half beside the private one: dropping ".pem" from release.pem
        // and adding ".pub.pem" gives release.pub.pem. Every test therefore begins with a build
        // that demands signed updates, and a test of a keyless build has to remove this entry.
        rig.BuildConfig["m_ReleaseKeys"] = new JsonArray(File.ReadAllText(Path.ChangeExtension(key, null) + ".pub.pem"));
        settings = Path.Combine(rig.Root, "publish.json");
    }

    public void Dispose()
    {
        rig.Dispose();
        nginx?.Dispose();
    }

    private static string GameBuild(int version) => Path.Combine(AppContext.BaseDirectory, "game", $"v{version}");

    /// <summary>
    /// Runs the publish tool inside the test process. An exit code other than 0 fails the test,
    /// with the tool's own error text as the message, so a broken setup is not mistaken for a
    /// player fault.
    /// </summary>
    private static void Tool(params string[] args)
    {
        using var error = new StringWriter();
        Assert.True(PublishCommand.Run(args, TextWriter.Null, error) == 0, error.ToString());
    }

    /// <summary>Version 2 as the full release, shipped version 1 in the package, and nginx serving the tree.</summary>
    private void PublishFull()
    {
        // The port is settled before anything is published, because the origin handed to the tool
        // contains it and nginx must later listen on the same one.
        var port = LoopbackPort.Free();
        origin = $"http://127.0.0.1:{port}";
        File.WriteAllText(settings, new JsonObject
        {
            ["company"] = "Sample Studio",
            ["product"] = "Sample Game",
            ["metadata"] = new JsonArray("GameSupport.dll"),
            ["build"] = new JsonObject { ["m_AppId"] = "1", ["m_Version"] = "1.0.0", ["m_AssetAccess"] = 2 },
        }.ToJsonString());
        var package = Path.Combine(rig.Root, "published");
        // The server gets version 2 and the package version 1, so a player who follows the full
        // release has something to download.
        Tool("--settings", settings, "--game-bin", GameBuild(2), "--package-game-bin", GameBuild(1), "--package", package,
            "--server", rig.ServerRoot, "--resource-origin", origin, "--version-url", origin, "--sign-with", key);
        var shipped = Path.Combine(package, PackageLayout.ShippedRoot);
        // The package the tool wrote, logic files and manifest alike, becomes what the rig's
        // player is installed with, so client and server come from the same publish run.
        rig.Ship([.. Directory.EnumerateFiles(Path.Combine(shipped, "logicbytes")).Select(p => new GameFile(Path.GetFileName(p), File.ReadAllBytes(p)))],
            File.ReadAllText(Path.Combine(shipped, PackageLayout.ManifestFile)));
        nginx = NginxServer.Start(rig.ServerRoot, Path.Combine(rig.ServerRoot, NginxLocations.File), port);
    }

    /// <summary>
    /// Publishes version 1 for a share of players. The percentage is passed as text, so fractions
    /// such as "99.99" work. It needs the settings and origin that PublishFull leaves behind.
    /// </summary>
    private void Stage(string percent, params string[] more) =>
        Tool(["--settings", settings, "--game-bin", GameBuild(1), "--server", rig.ServerRoot, "--resource-origin", origin, "--sign-with", key, "--rollout", percent, .. more]);

    private void Rollout(params string[] args) => Tool(["rollout", "--server", rig.ServerRoot, "--sign-with", key, .. args]);

    /// <summary>
    /// Reads the release document from the server folder on disk, not through nginx, so looking at
    /// it adds nothing to the request list that the tests check. The tree is relative to the server
    /// root, such as "branch0/staged".
    /// </summary>
    private ReleaseDocument Served(string tree) => ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(rig.ServerRoot, tree, ReleaseDocument.FileName)));

    /// <summary>Keeps an install id in the player's data folder whose value for the staged release's salt is what <paramref name="wanted"/> asks.</summary>
    private string ChooseInstallId(Func<int, bool> wanted)
    {
        // The cohort value depends on the staged release's salt, so Stage must have run before an
        // id can be chosen.
        var salt = Served("branch0/staged").Rollout!.Salt;
        string id;
        // Draws new ids until one has a fitting value, so the condition must be one that can be
        // met. If values spread evenly over 0 to 9999, a condition such as v < 100 takes about a
        // hundred draws.
        do id = Cohort.NewInstallId();
        while (!wanted(Cohort.ValueOf(id, salt)));
        // The player may not have run yet, so its save folder is created here before the id is
        // written.
        Directory.CreateDirectory(rig.Folders.SaveFolder);
        File.WriteAllText(Path.Combine(rig.Folders.SaveFolder, InstallId.FileName), id);
        return id;
    }

    /// <summary>
    /// Runs the launch to the game and fails with the launch's own reason if it does not get there.
    /// Some tests call it just for that check and ignore the number.
    /// </summary>
    private int StartedVersion()
    {
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
        // Takes the last such line, so that after a relaunch an earlier start still in the log is
        // not read instead.
        var started = rig.Log.Messages.Last(m => m.StartsWith("sample game logic v", StringComparison.Ordinal));
        // Turns the one character after the prefix into a number: '2' - '0' is 2. It holds for
        // single digits; "v12" would read as 1.
        return started["sample game logic v".Length] - '0';
    }

    /// <summary>
    /// The first call starts the rig against this test's version URL; later calls relaunch the same
    /// player, so what it stored and its install id carry over.
    /// </summary>
    private void Launch()
    {
        if (launched) rig.Relaunch();
        else rig.Start(ServerLayout.VersionUrlAt(origin));
        launched = true;
    }

    /// <summary>
    /// xunit builds a new instance for each case, so this begins as false in every one.
    /// </summary>
    private bool launched;

    [Theory]
    // value below 10 %: in from the start, and it keeps the release after the halt.
    [InlineData(0, 1000, 1, 1, 1)]
    // between 10 % and 50 %: stays on the full release, joins at 50 %, keeps it after the halt.
    [InlineData(1000, 5000, 2, 1, 1)]
    // above 50 %: never in.
    [InlineData(5000, 10000, 2, 2, 2)]
    public void A_player_takes_the_staged_release_once_its_cohort_is_in_and_keeps_it_as_the_share_rises_and_after_a_halt(
        int from, int to, int atTen, int atFifty, int afterHalt)
    {
        PublishFull();
        var full = Served("branch0").Release;
        Stage("10");
        // The bounds are hundredths of a percent, with the upper one left out: 10 % covers values
        // 0 to 999, so the row 1000 to 5000 is outside at first and inside once the share is 50 %.
        ChooseInstallId(v => v >= from && v < to);

        Launch();
        Assert.Equal(atTen, StartedVersion());
        var staged = Served("branch0/staged").Release;
        Assert.Contains("track: stable", rig.Log.Messages);
        Assert.Contains(atTen == 1 ? $"in the 10 % rollout of release {staged}" : $"not in the 10 % rollout of release {staged}: staying on release {full}", rig.Log.Messages);
        // The log says what the player decided; nginx's list proves which manifest it really
        // fetched.
        Assert.Contains(nginx!.Requests, r => r is { Status: 200 } && r.Path == (atTen == 1 ? "/branch0/staged/logicbytes.txt" : "/branch0/logicbytes.txt"));

        // The install id stays as it was and only the share grows, so the middle row moves from
        // version 2 to version 1 here.
        Rollout("--percent", "50");
        Launch();
        Assert.Equal(atFifty, StartedVersion());

        Rollout("--halt");
        Launch();
        Assert.Equal(afterHalt, StartedVersion());
        // Just the player still on the full release is told that it stays there; the other two
        // rows already hold the staged one.
        if (afterHalt == 2) Assert.Contains($"the rollout of release {Served("branch0/staged").Release} is halted: staying on release {full}", rig.Log.Messages);
    }

    [Fact]
    public void A_first_start_makes_an_install_id_that_later_launches_keep_and_no_request_carries()
    {
        PublishFull();
        Stage("10");
        var kept = Path.Combine(rig.Folders.SaveFolder, InstallId.FileName);
        // Shows that publishing and staging make no id, so the one read later comes from the
        // launch.
        Assert.False(File.Exists(kept));

        Launch();
        // The id is random here, so either version may start; what matters is that the launch
        // reaches the game.
        StartedVersion();
        var id = File.ReadAllText(kept);
        Assert.True(Cohort.IsInstallIdText(id), id);
        // A game that clears its preferences keeps its cohorts.
        rig.Host.Preferences.DeleteAll();
        Launch();
        StartedVersion();

        Assert.Equal(id, File.ReadAllText(kept));
        // Path and query are searched together and without regard to case, so an id sent in upper
        // case would be found too.
        Assert.DoesNotContain(nginx!.Requests, r => (r.Path + "?" + r.Query).Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void After_a_halt_a_player_in_the_cohort_that_does_not_hold_the_release_stays_on_the_full_one_whose_files_are_still_served()
    {
        PublishFull();
        Stage("50");
        Rollout("--halt");
        // Values below 100 lie well inside the 50 % share, so the halt alone can be what keeps
        // this player on version 2.
        ChooseInstallId(v => v < 100);

        Launch();

        Assert.Equal(2, StartedVersion());
        // Version 2's logic came from the plain URLs, which the rollout left as they were.
        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.DoesNotContain(nginx!.Requests, r => r.Path == "/branch0/staged/logicbytes.txt");
    }

    [Fact]
    public void A_staged_document_altered_after_signing_is_refused_and_the_player_takes_the_full_release()
    {
        PublishFull();
        Stage("10");
        // A value of 1000 or more is outside the signed 10 % but inside the altered 100 %, so
        // version 1 would start if the altered text were believed.
        ChooseInstallId(v => v >= 1000);
        var document = Path.Combine(rig.ServerRoot, "branch0", "staged", ReleaseDocument.FileName);
        // The replacement depends on the exact spacing of the document. Were the text not found,
        // the file would stay validly signed and the check for the refusal line below would fail.
        File.WriteAllText(document, File.ReadAllText(document).Replace("\"percent\": 10", "\"percent\": 100", StringComparison.Ordinal));

        Launch();

        Assert.Equal(2, StartedVersion());
        Assert.Contains(rig.Log.Messages, m => m.Contains("/branch0/staged/release.json is refused: its signature is not by any of the build's 1 release key(s); the staged release is not taken", StringComparison.Ordinal));
        Assert.DoesNotContain(nginx!.Requests, r => r.Path == "/branch0/staged/logicbytes.txt");
    }

    [Fact]
    public void A_build_that_names_no_key_takes_the_full_release_at_the_plain_urls_and_never_asks_for_the_staged_one()
    {
        PublishFull();
        // At 99.99 % nearly any random id is in the cohort, so a player that looked at the staged
        // release would almost surely take it.
        Stage("99.99");
        rig.BuildConfig.Remove("m_ReleaseKeys");

        Launch();

        Assert.Equal(2, StartedVersion());
        Assert.DoesNotContain(nginx!.Requests, r => r.Path.Contains("/staged/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("stable", null, 2)]
    [InlineData("beta", null, 1)]
    [InlineData("stable", "beta", 1)]
    [InlineData("beta", "stable", 2)]
    public void A_player_takes_the_release_of_its_track_from_the_build_or_the_games_choice(string built, string? chosen, int version)
    {
        PublishFull();
        // The beta track carries version 1 and the plain URLs version 2, so the started version
        // tells which track was followed.
        Tool("--settings", settings, "--game-bin", GameBuild(1), "--server", rig.ServerRoot, "--resource-origin", origin, "--sign-with", key, "--track", "beta");
        rig.BuildConfig["m_Track"] = built;
        Launch();
        if (chosen != null)
        {
            // The game's choice is used from the next launch on.
            UpdateTrack.Choose(rig.Host.Preferences, chosen);
            Assert.True(rig.RunToGame());
            rig.Relaunch();
        }

        Assert.Equal(version, StartedVersion());
        // With no choice by the game the line is exactly "track: " and the build's track; with a
        // choice it may go on to name both.
        Assert.Contains(rig.Log.Messages, m => m == $"track: {chosen ?? built}" || m.StartsWith($"track: {chosen} (the game's choice; the build's is {built})", StringComparison.Ordinal));
        if (version == 2) Assert.DoesNotContain(nginx!.Requests, r => r.Path == "/branch0/tracks/beta/logicbytes.txt" && r.Status == 200);
    }

    [Fact]
    public void A_stable_player_takes_a_beta_release_only_once_it_is_promoted()
    {
        PublishFull();
        Tool("--settings", settings, "--game-bin", GameBuild(1), "--server", rig.ServerRoot, "--resource-origin", origin, "--sign-with", key, "--track", "beta");
        // A beta document served at the stable URLs, signed but for the other track: refused.
        var stable = Path.Combine(rig.ServerRoot, "branch0");
        // Keeps the stable document together with its signature, since the two have to be put back
        // as a pair.
        var kept = new[] { ReleaseDocument.FileName, ReleaseDocument.SignatureFileName }.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(stable, n)));
        foreach (var name in kept.Keys) File.Copy(Path.Combine(stable, "tracks", "beta", name), Path.Combine(stable, name), overwrite: true);
        Launch();
        // Runs for a fixed time rather than to the game, because the document on offer is for the
        // wrong track.
        rig.RunFor(6);
        Assert.Contains(rig.Log.Messages, m => m.Contains("is offered on the track \"beta\", not this player's track \"stable\"", StringComparison.Ordinal));
        // The stable pair is restored before promoting, so the promotion starts from the tree as
        // it was published.
        foreach (var (name, bytes) in kept) File.WriteAllBytes(Path.Combine(stable, name), bytes);

        Tool("promote", "--server", rig.ServerRoot, "--from", "beta", "--to", "stable", "--sign-with", key);
        rig.Relaunch();

        Assert.Equal(1, StartedVersion());
        // Promotion must leave stable naming the same files as beta, not merely a release that
        // starts the same version.
        Assert.Equal(Served("branch0/tracks/beta").Files, Served("branch0").Files);
    }
}
