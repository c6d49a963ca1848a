using Host.Widgets;
using Launcher;
using Launcher.App;

namespace Player.Tests;

/// <summary>
/// Whole launches of the real player, as its own process, against a release that cannot start: a logic build
/// made to fail as it starts, every frame, or by ending its process with a fail-fast. Each launch plays the game
/// for a few seconds of game time on a quick clock (<c>--play</c> with <c>--frame-step</c>); probation is two.
/// </summary>
public sealed class KnownGoodTests : IDisposable
{
    private const string FallbackText = "{\"en\": \"The update failed to start; playing the last version.\"}";

    private readonly LaunchRig rig = new();

    public KnownGoodTests()
    {
        rig.BuildConfig["m_ProbationSeconds"] = 2;
        rig.TableRows("Language\t\ten\t\t\t", $"{Launcher.Contract.NoticeRow.Key}\t\t\t\t{FallbackText}\t");
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("start", "InvalidOperationException from the game's Launch (OnStarted): the faulty game fails as it starts")]
    [InlineData("frame", "InvalidOperationException from the game's Launch (OnFrame): the faulty game fails every frame")]
    [InlineData("failfast", "the game's process ended during its probation")]
    public void A_release_that_fails_two_starts_is_set_aside_for_the_known_good_one_until_a_newer_release_comes(string fault, string why)
    {
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        rig.WriteBuildConfig();

        var good = Play();
        Assert.True(good.ExitCode == 0, good.Output);
        Assert.Contains("sample game logic v2 started (dusk scene)", good.Output);
        Assert.Contains(" is kept as the known-good logic in ", good.Output);

        rig.Serve(GameFiles.Faulty(fault));
        for (var start = 1; start <= 2; start++)
        {
            var bad = Play();
            Assert.True(bad.ExitCode != 0, $"start {start} of the faulty release passed:\n{bad.Output}");
            Assert.Contains($"faulty game logic ({fault}) started", bad.Output);
            // A process that died says so only at the next launch, which counts it before anything else.
            if (fault != "failfast")
            {
                Assert.Contains(why, bad.Output);
                // --play tells a failed start by 1, apart from 2 (could not run) and a crash's own code.
                Assert.Equal(1, bad.ExitCode);
            }
        }

        rig.Server.ClearRequests();
        rig.Start(rig.Options() with { PlaySeconds = 3 });
        Label? tip = null;
        Assert.True(rig.RunUntil(() => (tip = rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault()?.m_NetworkTip) is { Text: var text }
            && text.StartsWith("The update failed", StringComparison.Ordinal)), "the launch window never said the update could not start");
        Assert.True(rig.Canvas.Active, "the notice came only after the window was hidden");
        Assert.True(rig.RunToGame(), "the known-good logic did not start: " + rig.Result.Reason);
        Assert.Equal("The update failed to start; playing the last version.", tip!.Text);
        Assert.Contains(rig.Log.Messages, m => m.Contains("is set aside (its last 2 starts failed; the last: " + why, StringComparison.Ordinal)
            && m.Contains("it is not downloaded, and the known-good logic, the release with manifest ", StringComparison.Ordinal));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Equal(PlayerExit.Success, rig.Player.Run(TextWriter.Null));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("/logicbytes/", StringComparison.Ordinal));

        rig.Serve(GameFiles.Build(1));
        var newer = Play();
        Assert.True(newer.ExitCode == 0, newer.Output);
        Assert.Contains(rig.Server.Requests, r => r.Method == "GET" && r.Path == "/branch0/logicbytes/" + GameFiles.Logic);
        Assert.Contains("sample game logic v1 started (dawn scene)", newer.Output);
        Assert.DoesNotContain("is set aside", newer.Output);
    }

    private PlayerProcess Play() => PlayerProcess.Run(
        "--headless", "--platform", "android", "--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder,
        "--version-url", rig.ServerVersionUrl, "--frame-step", "0.25", "--play", "3");
}
