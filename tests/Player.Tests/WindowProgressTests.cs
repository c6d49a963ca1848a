/*
 * Drives the launcher through a LaunchRig and checks the progress its window shows: one test stays
 * short of any download, the other runs a download to its end. xUnit makes a new instance for each
 * test, so the constructor fills the table rows before either launch starts, and Dispose ends that
 * test's own rig. Both tests reach the window through a property that searches the scene anew on
 * each read.
 */
using Launcher;

namespace Player.Tests;

public sealed class WindowProgressTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    public WindowProgressTests() => rig.TableRows("Language\t\ten\tUpdating\tThe network is unstable.\t");

    /// <summary>
    /// Null while the scene holds no launch window, so a condition polled before it opens can test
    /// for that.
    /// </summary>
    private LaunchExWin? Window => rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault();

    [Fact]
    public void The_first_progress_read_makes_the_download_job_and_the_download_managers_scene_object()
    {
        rig.ShipServeAndStartServer();
        // No version server answers: the launch stays on its window and never reaches a download.
        rig.Start("http://127.0.0.1:9/center/appversion_new.php/?");

        Assert.True(rig.RunUntil(() => Window != null, 5), "the launch window never opened");
        Assert.False(DownloadMgr.IsValid(), "the manager was there before the window read any progress");
        // These frames let the window read its progress; the check above has to come first, or it
        // would find the manager already made.
        rig.RunFor(0.5);

        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
        Assert.True(DownLoadAndDiscompressTask.IsValid());
        Assert.True(DownloadMgr.IsValid(), "the window's progress read made no download manager");
        Assert.Single(rig.Host.Scene.FindAll<DownloadMgr>());
        Assert.Equal("Updating 5%", Window!.m_StageDescription!.Text);
    }

    [Fact]
    public void A_download_shorter_than_the_managers_measure_ends_with_the_bar_and_the_percentage_at_100()
    {
        // Build 1 in the package against build 2 on the server leaves one file to download, as the
        // log line checked below confirms.
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        rig.Start();
        var shownBefore = new List<string>();

        // Read between frames, as the launch window's screenshot is taken: the frame that set ReadBytes is the
        // one drawn last before the launch turns to loading the game.
        Assert.True(rig.RunUntil(() =>
        {
            // Returns before noting the text, so the list's last entry comes from a frame before
            // the step changed.
            if (ResourcesModel.step == LoadDllStep.ReadBytes) return true;
            if (Window?.m_StageDescription?.Text is { } text) shownBefore.Add(text);
            return false;
        }), "the download never completed: " + string.Join("\n", rig.Log.Messages));

        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.True(DownLoadAndDiscompressTask.Instance.isDone);
        Assert.True(shownBefore[^1] != "Updating 100%", "a measure saw the whole download before the job completed: the case this test covers never happened");
        Assert.Equal(1f, Window!.m_TotalProgressSlider!.Value);
        Assert.Equal("Updating 100%", Window.m_StageDescription!.Text);
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
    }
}
