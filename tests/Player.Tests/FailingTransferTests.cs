using DevServer.Faults;
using Launcher;

namespace Player.Tests;

/// <summary>
/// A server that never lets one file arrive, in one way each, for ever: the window must say so once the file's
/// transfers have failed eight times in a row, as it does for a file that keeps failing its checks, and its
/// percentage must never reach 100 while the file has not arrived.
/// </summary>
public sealed class FailingTransferTests : IDisposable
{
    private const string Damaged = "An update file arrives damaged. Please try again later.";
    // The sample game's table asks for the tree of its language.
    private const string Tree = "/branch0/en/";
    private const string FailedTransfer = "文件下载失败：";

    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Faults =>
        ["every answer cut one byte short", "503 for ever", "no answer at all", "every answer of a file past 16 MiB cut one byte short"];

    // Past 2^24 bytes a single-precision share of one byte short can be 1 (it is, at this length beside the
    // logic's): the window showed 100 % of a file that never arrived.
    private static readonly GameFile Large = new("Large.dll.bytes", DownloadTests.Pattern((16 << 20) + 4097, seed: 5));

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_whose_transfers_keep_failing_is_told_after_eight_in_a_row_and_never_shown_at_100_percent(string fault)
    {
        rig.ShipSampleGameTable();
        rig.Ship(GameFiles.Build(1));
        var large = fault.Contains("16 MiB", StringComparison.Ordinal);
        rig.Serve(large ? [.. GameFiles.Build(2), Large] : GameFiles.Build(2), language: "en");
        rig.StartServer();
        var failing = large ? Large : GameFiles.Build(2)[0];
        var rule = rig.Server.Faults.On(Tree + failing.RelativePath, fault switch
        {
            "every answer cut one byte short" or "every answer of a file past 16 MiB cut one byte short" => new Fault { Method = "GET", ShortBodyBy = 1 },
            "503 for ever" => new Fault { Method = "GET", ErrorStatus = 503 },
            _ => new Fault { Method = "GET", Stall = true },
        });
        rig.Start();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        var failedWhenTold = -1;

        Assert.True(rig.RunUntil(() =>
        {
            if (Window()?.m_StageDescription?.Text is { Length: > 0 } text) shown.Add(text);
            if (ResourcesModel.Instance.updateNotice != LaunchNotice.FileKeepsFailing) return false;
            failedWhenTold = rig.Lines(FailedTransfer).Count;
            return true;
        }, seconds: 600), $"the window never told of the failing file; {rig.Lines(FailedTransfer).Count} transfers failed:\n" + string.Join("\n", rig.Log.Messages.TakeLast(30)));
        rig.RunFor(0.5);

        Assert.True(rule.Hits >= ResourcesModel.ChecksFailedBeforeNotice, $"the fault was met {rule.Hits} times only");
        Assert.Equal(ResourcesModel.ChecksFailedBeforeNotice, failedWhenTold);
        Assert.Equal(Damaged, Window()!.m_NetworkTip!.Text);
        Assert.True(Window()!.m_NetworkContainer!.Owner.Active, "the tip's place is empty");
        Assert.DoesNotContain(shown, t => t.EndsWith(" 100%", StringComparison.Ordinal));
        if (large) Assert.Contains("Updating 99%", shown);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith($"{failing.RelativePath}: its transfer failed (", StringComparison.Ordinal)
            && m.EndsWith("; failures of the file in a row: 8; it is asked for again", StringComparison.Ordinal));
        Assert.False(rig.GameStarted);
    }

    private LaunchExWin? Window() => rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault();
}
