/*
 * Takes a publisher and a player through a rollback, with the real publish command run in process
 * against the rig's server tree. The constructor makes the signing key and the settings that each
 * publish uses. The test then publishes a good release, launches it, publishes a faulty one, lets
 * it fail, rolls back and launches again on the same rig. Publish and Rollback share the key and
 * the server tree, and ReleaseHistory is read from that tree to learn release numbers and file
 * lists.
 */
using System.Text.Json.Nodes;
using Launcher;
using Launcher.Contract;
using Publish;
using Publish.History;

namespace Player.Tests;

/// <summary>
/// A publisher rolls back a release that cannot start with the publish tool's <c>rollback --to</c>, and the real
/// player, whose build checks signatures and keeps a release floor, comes back to the good files.
/// </summary>
public sealed class RollbackTests : IDisposable
{
    private readonly LaunchRig rig = new();
    private readonly string key;
    private readonly string settings;

    /// <summary>
    /// The order matters: make-key must write release.pub.pem before it is read, and the key and
    /// probation settings must be in BuildConfig before it is cloned into the publish settings, or
    /// the published build would lack them.
    /// </summary>
    public RollbackTests()
    {
        key = Path.Combine(rig.Root, "keys", "release.pem");
        Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", key], TextWriter.Null, TextWriter.Null));
        rig.BuildConfig["m_ReleaseKeys"] = new JsonArray(File.ReadAllText(Path.Combine(rig.Root, "keys", "release.pub.pem")));
        rig.BuildConfig["m_ProbationSeconds"] = 2;
        settings = Path.Combine(rig.Root, "publish.json");
        File.WriteAllText(settings, new JsonObject
        {
            ["company"] = "Sample Studio",
            ["product"] = "Sample Game",
            ["metadata"] = new JsonArray("GameSupport.dll"),
            ["keptReleases"] = 2,
            ["patchReleases"] = 1,
            ["build"] = rig.BuildConfig.DeepClone(),
        }.ToJsonString());
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Rolling_back_republishes_the_good_files_signed_above_the_bad_release_and_the_player_returns_to_them()
    {
        // The package is built from version 1 and the server tree from version 2, so the first
        // launch has an update to take. The rig ships the files and manifest the publish tool
        // wrote, not ones made by GameFiles.
        var good = Publish(Build(2));
        var package = Path.Combine(rig.Root, "published", PackageLayout.ShippedRoot);
        rig.Ship([.. Directory.EnumerateFiles(Path.Combine(package, "logicbytes")).Select(p => new GameFile(Path.GetFileName(p), File.ReadAllBytes(p)))],
            File.ReadAllText(Path.Combine(package, PackageLayout.ManifestFile)));
        rig.StartServer();
        rig.Start();
        Assert.True(rig.RunToGame(), "the first release did not start: " + rig.Result.Reason);
        var bad = Publish(Faulty());
        rig.Relaunch();
        Assert.True(rig.RunToGame(), "the bad release was not handed over: " + rig.Result.Reason);
        // The faulty logic starts, so RunToGame succeeds, and fails only in its frames. One more
        // second gives it frames to fail in, within the two seconds set as m_ProbationSeconds.
        rig.RunFor(1);
        Assert.Equal(ProbationState.Failed, rig.Controller.Probation);

        // Read before the rollback, since the history keeps two releases: good and bad now, bad
        // and the rolled-back one afterwards. Looking up the good release later would find nothing
        // to compare with.
        var goodFiles = ReleaseHistory.Open(rig.ServerRoot).Find(good)!.Files;
        var (code, output, error) = Rollback(good);

        Assert.True(code == 0, error);
        var rolledBack = ReleaseHistory.Open(rig.ServerRoot).Latest!;
        // The player already accepted the bad release, which raised its floor to that number. Good
        // files signed under their old number would be refused, so the rollback needs a higher
        // one.
        Assert.True(rolledBack.Release > bad, $"release {rolledBack.Release} is not above the bad release {bad}");
        Assert.Contains($"release {rolledBack.Release}: the files of release {good}, signed", output);
        Assert.Equal(goodFiles, rolledBack.Files);
        rig.Relaunch();
        Assert.True(rig.RunToGame(), "the rolled-back release did not start: " + rig.Result.Reason);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith($"release {rolledBack.Release} accepted", StringComparison.Ordinal));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Contains(rig.Server.Requests, r => r.Method == "GET" && r.Path == "/branch0/logicbytes/" + GameFiles.Logic);

        // The history keeps two releases: the good one has gone from it with the rollback.
        var (gone, _, refusal) = Rollback(good);
        Assert.Equal(1, gone);
        Assert.Contains($"publish: rollback --to {good}: release {good} is no longer in the server tree's history (it keeps {bad}, {rolledBack.Release}); publish the build of release {good} again", refusal);
    }

    /// <summary>
    /// Publishes the given build to the server tree and returns its release number. No number is
    /// passed in, so it is read back as the latest entry of the history; a failed publish stops the
    /// test with the tool's own error text.
    /// </summary>
    private long Publish(string gameBin)
    {
        using var error = new StringWriter();
        var code = PublishCommand.Run(
            ["--settings", settings, "--game-bin", gameBin, "--package-game-bin", Build(1), "--package", Path.Combine(rig.Root, "published"),
             "--server", rig.ServerRoot, "--sign-with", key],
            TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
        return ReleaseHistory.Open(rig.ServerRoot).Latest!.Release;
    }

    /// <summary>
    /// Returns the exit code instead of asserting it, because the test expects 0 from the first
    /// rollback and 1 from the second, whose reason is read from the error text.
    /// </summary>
    private (int Code, string Output, string Error) Rollback(long to)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(["rollback", "--to", to.ToString(System.Globalization.CultureInfo.InvariantCulture), "--server", rig.ServerRoot, "--sign-with", key], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static string Build(int version) => Path.Combine(AppContext.BaseDirectory, "game", $"v{version}");

    /// <summary>A game build whose logic fails every frame, beside the sample game's own metadata.</summary>
    private string Faulty()
    {
        var folder = Path.Combine(rig.Root, "faulty-build");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "game", "faulty-frame", "Assembly-CSharp.dll"), Path.Combine(folder, "Assembly-CSharp.dll"), overwrite: true);
        // The publish settings list GameSupport.dll as metadata, so the faulty build carries
        // version 2's copy and differs from a good build in its logic alone.
        File.Copy(Path.Combine(Build(2), "GameSupport.dll"), Path.Combine(folder, "GameSupport.dll"), overwrite: true);
        return folder;
    }
}
