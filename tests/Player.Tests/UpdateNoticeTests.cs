using Host.Platform;
using Launcher;

namespace Player.Tests;

/// <summary>
/// The launch window telling the player, in the network tip's place and in the sample game's own texts, why
/// the update does not go on: a refused release at once; a server answering with no signed release, a manifest
/// or a file failing its checks, once it has happened eight times in a row.
/// </summary>
public sealed class UpdateNoticeTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    private const string Refused = "This update cannot be verified. Please try again later.";
    private const string RefusedZh = "服务器提供的更新无法通过验证，暂时无法更新游戏，请稍后再试。";

    public static TheoryData<string, string, LaunchNotice, string> Notices => new()
    {
        { "a refused signature", "en", LaunchNotice.ReleaseRefused, Refused },
        { "a refused signature", "zh", LaunchNotice.ReleaseRefused, RefusedZh },
        { "no signed release", "en", LaunchNotice.ReleaseRefused, Refused },
        { "a manifest without the logic", "en", LaunchNotice.ManifestKeepsFailing, "The update list arrives damaged. Please try again later." },
        { "a manifest without the logic", "zh", LaunchNotice.ManifestKeepsFailing, "更新文件列表多次校验失败，请稍后再试。" },
        { "a file that never matches its line", "en", LaunchNotice.FileKeepsFailing, "An update file arrives damaged. Please try again later." },
        { "a file that never matches its line", "zh", LaunchNotice.FileKeepsFailing, "更新文件多次校验失败，请检查网络连接或稍后再试。" },
    };

    // Seen: after 12 refused signatures the window showed only the bar at 5 %.
    [Theory]
    [MemberData(nameof(Notices))]
    public void The_window_tells_the_player_in_the_tips_place_why_the_update_does_not_go_on(string cause, string language, LaunchNotice notice, string text)
    {
        using var publisher = new ReleaseSigner();
        using var stranger = new ReleaseSigner();
        rig.ShipSampleGameTable();
        rig.Ship(GameFiles.Build(1));
        var (failure, failures) = cause switch
        {
            "a refused signature" => RefusedSignatures(publisher, stranger, language),
            "no signed release" => NoSignedRelease(publisher, language),
            "a manifest without the logic" => ManifestWithoutTheLogic(language),
            _ => FileThatNeverMatchesItsLine(language),
        };
        rig.StartServer();
        rig.Start(rig.Options() with { Host = rig.Options().Host with { Language = language == "zh" ? DeviceLanguage.ChineseSimplified : DeviceLanguage.English } });
        var toldEarly = false;

        Assert.True(rig.RunUntil(() =>
        {
            var failed = rig.Log.Messages.Count(m => m.Contains(failure, StringComparison.Ordinal));
            toldEarly |= failed < ResourcesModel.ChecksFailedBeforeNotice && Window() is { m_NetworkContainer.Owner.Active: true };
            return failed >= failures;
        }, seconds: 60), $"fewer than {failures} failures of \"{failure}\"");
        rig.RunFor(0.5);

        var window = Window()!;
        Assert.True(window.m_NetworkContainer!.Owner.Active, "the tip's place is empty");
        Assert.Equal(text, window.m_NetworkTip!.Text);
        Assert.Equal(notice, ResourcesModel.Instance.updateNotice);
        // A refused signature is told at once; the rest only once they have lasted.
        // (A tree with no signed release fails every fetch of it, so the network tip may show before the notice does.)
        if (cause != "no signed release") Assert.Equal(cause == "a refused signature", toldEarly);
        // A tree with no signed release fails every fetch of it, and each counts for the tip; the rest are fetched well.
        if (cause == "no signed release") Assert.True(HttpBehaviour.ConnectAllTimes >= failures, $"{HttpBehaviour.ConnectAllTimes} failed fetches counted");
        else Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
        Assert.False(rig.GameStarted);
    }

    private (string, int) RefusedSignatures(ReleaseSigner publisher, ReleaseSigner stranger, string language)
    {
        rig.Serve(GameFiles.Build(1), language: language);
        stranger.Sign(rig, 5, language: language);
        ReleaseSigner.Trust(rig, publisher);
        return ("its signature is not by any of the build's 1 release key(s)", 12);
    }

    // A tree published without --sign-with, served to a build that names a key.
    private (string, int) NoSignedRelease(ReleaseSigner publisher, string language)
    {
        rig.Serve(GameFiles.Build(1), language: language);
        ReleaseSigner.Trust(rig, publisher);
        return ("/release.json could not be fetched", ResourcesModel.ChecksFailedBeforeNotice);
    }

    private (string, int) ManifestWithoutTheLogic(string language)
    {
        rig.Serve(GameFiles.Build(1), language: language, manifest: GameFiles.Build(1)[1].ManifestLine + "\r\n");
        return ("it has no entry for the logic assembly", ResourcesModel.ChecksFailedBeforeNotice);
    }

    private (string, int) FileThatNeverMatchesItsLine(string language)
    {
        var v2 = GameFiles.Build(2);
        var logic = v2.Single(f => f.Name == GameFiles.Logic);
        byte[] damaged = [.. logic.Bytes];
        damaged[^1] ^= 0xFF;
        rig.Serve([.. v2.Select(f => f == logic ? f with { Bytes = damaged } : f)], language: language, manifest: GameFiles.Manifest(v2));
        return ("资源下载完后有1个文件无效", ResourcesModel.ChecksFailedBeforeNotice);
    }

    private LaunchExWin? Window() => rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault();
}
