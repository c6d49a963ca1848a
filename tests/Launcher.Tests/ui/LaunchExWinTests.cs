/*
 * Checks the launch window: its art, progress label, version text, network tip and notices. A
 * WindowRig builds the function table, the bundles and a canvas around a model; Open then shows
 * the window, and RunFrames or RunSeconds moves time at 30 frames a second. The window polls
 * shared static state, such as ResourcesModel.step and HttpBehaviour.ConnectAllTimes, about every
 * fifth of a second. Tests therefore change that state first, run past a refresh and only then
 * look at the widgets.
 */
using Host.Logging;
using Host.Platform;

namespace Launcher.Tests.ui;

public sealed class LaunchExWinTests
{
    /// <summary>
    /// The window must be complete before any frame has run: 5 percent is the lowest value it
    /// shows, and the bar style is the one used here. The version text is the version, an
    /// underscore, the build index and the language id.
    /// </summary>
    [Fact]
    public void Right_after_opening_the_bar_stands_at_5_percent_under_the_label_with_the_version_in_its_corner()
    {
        using var rig = new WindowRig();

        var window = rig.Open();

        Assert.Equal(0.05f, window.m_TotalProgressSlider!.Value);
        Assert.Equal("Updating 5%", window.m_StageDescription!.Text);
        Assert.Equal("1.2.0_45zh", window.m_Version!.Text);
        Assert.Equal("No network", window.m_NetworkTip!.Text);
        Assert.True(window.m_AndroidProgressContainer!.Owner.Active);
        Assert.False(window.m_IosProgressContainer!.Owner.Active);
        Assert.False(window.m_NetworkContainer!.Owner.Active);
        Assert.Equal(rig.Canvas, window.Owner.Parent);
        Assert.Empty(rig.Model.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// The prefab's own background sprite stays as the base and the bundle's picture lies over it
    /// as an override, while the other pictures have their base sprite replaced. The names are
    /// joined so that one comparison covers all five, in order.
    /// </summary>
    [Fact]
    public void The_art_comes_from_the_sprite_bundle_the_background_as_an_override_with_its_shape_kept()
    {
        using var rig = new WindowRig();

        var window = rig.Open();

        Assert.Equal("Launch_1", window.m_BackGround!.OverrideSprite?.Name);
        Assert.Equal("Backdrop", window.m_BackGround.Sprite?.Name);
        Assert.True(window.m_BackGround.PreserveAspect);
        Assert.Equal(
            "TY_TB_JH1 TY_TB_JH1 TY_TB_JH2 LoadingBottom LoadingSlider",
            string.Join(' ', new[] { window.imagebg1!.Sprite?.Name, window.imagebg2!.Sprite?.Name, window.imageCircle!.Sprite?.Name, window.imagebg3!.Sprite?.Name, window.imageloding!.Sprite?.Name }));
    }

    [Fact]
    public void A_job_with_nothing_to_measure_shows_5_percent_once_the_launch_is_under_way()
    {
        using var rig = new WindowRig();
        var window = rig.Open();
        // Moves the launch on from its starting step, so that the refreshes read the job's
        // progress.
        ResourcesModel.step = LoadDllStep.DownLoad;

        rig.RunSeconds(0.5);

        // With nothing to measure the progress is NaN, which the window has to turn into its
        // lowest value and not hand to the slider.
        Assert.True(float.IsNaN(DownLoadAndDiscompressTask.Instance.progress));
        // The window's reads made the manager, whose scene object hosts the job's routines.
        Assert.True(DownloadMgr.IsValid());
        Assert.Equal(0.05f, window.m_TotalProgressSlider!.Value);
        Assert.Equal("Updating 5%", window.m_StageDescription!.Text);
    }

    /// <summary>
    /// Shown raises anything under 0.05, and NaN, to 0.05; ProgressText then cuts the fraction off.
    /// So 0.372 reads 37, and 0.999 reads 99: the label says 100 only when the work is really
    /// complete.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "5")]
    [InlineData(0.372f, "37")]
    [InlineData(0.999f, "99")]
    [InlineData(1f, "100")]
    [InlineData(0.01f, "5")]
    [InlineData(-3f, "5")]
    [InlineData(float.NaN, "5")]
    public void The_percentage_is_never_below_5_and_cut_toward_zero(float progress, string percent)
    {
        Assert.Equal($"Updating {percent}%", LaunchExWin.ProgressText("Updating", LaunchExWin.Shown(progress)));
    }

    /// <summary>
    /// Both conditions must hold, and the check time is compared as exact text, so "1 " with a
    /// trailing space keeps the bar. The circle style leaves the version text empty and puts the
    /// progress in its own label.
    /// </summary>
    [Theory]
    [InlineData(PlatformProfile.Android, "1", false)]
    [InlineData(PlatformProfile.Desktop, "1", false)]
    [InlineData(PlatformProfile.Windows, "1", false)]
    [InlineData(PlatformProfile.Editor, "1", false)]
    [InlineData(PlatformProfile.Ios, "0", false)]
    [InlineData(PlatformProfile.Ios, "1 ", false)]
    [InlineData(PlatformProfile.Ios, "1", true)]
    public void Only_the_ios_player_with_check_time_1_shows_the_circle(PlatformProfile platform, string checkTime, bool circle)
    {
        using var rig = new WindowRig(platform, checkTime);

        var window = rig.Open();

        Assert.Equal(circle, window.ShowCircleView);
        Assert.Equal(!circle, window.m_AndroidProgressContainer!.Owner.Active);
        Assert.Equal(circle, window.m_IosProgressContainer!.Owner.Active);
        Assert.Equal(circle ? "" : "1.2.0_45zh", window.m_Version!.Text);
        Assert.Equal(circle ? "Updating 5%" : "", window.m_IosProgressTip!.Text);
    }

    [Fact]
    public void The_circle_turns_clockwise_half_a_turn_per_second_and_leaves_the_slider_alone()
    {
        using var rig = new WindowRig(PlatformProfile.Ios, "1");
        var window = rig.Open();
        var slider = window.m_TotalProgressSlider!;
        // A value the window would not choose by itself, so any write to the slider would show.
        slider.Value = 0.7f;
        ResourcesModel.step = LoadDllStep.DownLoad;

        rig.RunSeconds(0.5);

        // A quarter turn clockwise after half a second (the first frame has no frame time).
        Assert.InRange(window.circleImg!.Rotation, -90.1f, -84f);
        Assert.Equal(0.7f, slider.Value);
        Assert.StartsWith("Updating ", window.m_IosProgressTip!.Text);
    }

    [Fact]
    public void With_an_empty_language_id_the_version_text_ends_with_the_build_index()
    {
        using var rig = new WindowRig(languageId: "", language: "Language\t\ten\tUpdating\tNo network\t");
        Assert.Equal("1.2.0_45", rig.Open().m_Version!.Text);
    }

    /// <summary>
    /// Seven failures are not enough, eight are. The tip then latches: a counter back at 0 does not
    /// hide it, only enabling the window again does.
    /// </summary>
    [Fact]
    public void The_tip_shows_within_a_refresh_of_the_eighth_failure_and_stays_after_a_success_until_the_next_enable()
    {
        using var rig = new WindowRig();
        var window = rig.Open();
        var tip = window.m_NetworkContainer!.Owner;

        HttpBehaviour.ConnectAllTimes = 7;
        rig.RunSeconds(1);
        Assert.False(tip.Active);

        HttpBehaviour.ConnectAllTimes = 8;
        rig.RunFrames(7); // 0.23 s: at least one refresh
        Assert.True(tip.Active);

        HttpBehaviour.ConnectAllTimes = 0;
        rig.RunSeconds(1);
        Assert.True(tip.Active);

        window.Enabled = false;
        window.Enabled = true;
        Assert.False(tip.Active);
    }

    [Fact]
    public void The_progress_is_refreshed_at_most_every_fifth_of_a_second()
    {
        using var rig = new WindowRig();
        var window = rig.Open();
        // Lets the first frame pass before counting starts.
        rig.RunFrames(1);
        ResourcesModel.step = LoadDllStep.RequestVersion;
        var refreshes = 0;

        for (var frame = 0; frame < 30; frame++)
        {
            // An emptied label serves as the marker: if it has text after the frame, that frame
            // held a refresh.
            window.m_StageDescription!.Text = "";
            rig.RunFrames(1);
            if (window.m_StageDescription.Text.Length > 0) refreshes++;
        }

        // Cleared before every frame, the text comes back only at refreshes: one second holds five of them.
        Assert.InRange(refreshes, 4, 6);
    }

    /// <summary>
    /// The iOS profile is used so that the check time matters: without its row even iOS falls back
    /// to the bar. Without the language row the label is empty, and the space before the percentage
    /// remains, hence " 5%".
    /// </summary>
    [Theory]
    [InlineData("Language", "the progress label and the network tip stay empty")]
    [InlineData("CheckTime", "the bar style is used")]
    public void A_missing_row_is_named_and_the_window_opens_with_what_it_has(string missing, string consequence)
    {
        using var rig = new WindowRig(PlatformProfile.Ios,
            checkTime: missing == "CheckTime" ? null : "1",
            language: missing == "Language" ? null : WindowRig.LanguageRow);

        var window = rig.Open();

        Assert.Contains($"LaunchExWin: the initial function table has no \"{missing}\" row; {consequence}", rig.Model.Log.MessagesAt(LogLevel.Error));
        // Reads the label of the style in use, since the two styles write to different ones.
        var shown = window.ShowCircleView ? window.m_IosProgressTip! : window.m_StageDescription!;
        Assert.Equal(missing == "Language" ? (true, " 5%") : (false, "Updating 5%"), (window.ShowCircleView, shown.Text));
    }

    /// <summary>
    /// Opening must not throw when the art is absent: both the bundle and the prefab are named in
    /// the log and no window exists afterwards.
    /// </summary>
    [Fact]
    public void Without_its_bundles_the_window_is_named_missing_and_the_launch_goes_on()
    {
        using var rig = new WindowRig(shipArt: false);

        rig.Model.Model.OpenWindow("LaunchExWin", rig.Canvas.Node);

        Assert.Null(rig.Window);
        var errors = rig.Model.Log.MessagesAt(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("bundle ", StringComparison.Ordinal) && e.Contains("builtin/prefabs", StringComparison.Ordinal));
        Assert.Contains("LoadBuiltInPrefab() => 加载不到资源: LaunchExWin.", errors);
    }

    /// <summary>
    /// The rig's language id is zh while the row's default is en, so Chinese text shows that the
    /// chosen language goes before the default.
    /// </summary>
    [Fact]
    public void The_label_and_the_tip_follow_the_language_when_the_table_gives_one_per_language()
    {
        using var rig = new WindowRig(language: "Language\t{\"en\":1,\"zh\":1}\ten\t{\"en\":\"Updating\",\"zh\":\"正在更新\"}\t{\"en\":\"No network\",\"zh\":\"网络不稳定\"}\t");

        var window = rig.Open();

        Assert.Equal("正在更新 5%", window.m_StageDescription!.Text);
        Assert.Equal("网络不稳定", window.m_NetworkTip!.Text);
    }

    /// <summary>
    /// After the row name come the notices in fixed places, each with a text per language. The
    /// third belongs to a file that keeps failing its check; the fourth, empty here, is the one for
    /// running the previous version.
    /// </summary>
    private const string Notices = "Notice\t{\"en\":\"Refused\",\"zh\":\"更新被拒绝\"}\t{\"en\":\"Bad list\",\"zh\":\"列表损坏\"}\t{\"en\":\"Bad file\",\"zh\":\"文件损坏\"}\t\t";

    /// <summary>
    /// Notice and network tip share one container and one text, so the window has to remember
    /// whether the network tip was up. Both starting states are run to show that the end of a
    /// notice neither hides a tip that was there nor leaves one that was not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_notice_takes_the_tips_place_in_the_chosen_language_and_gives_it_back_as_the_network_left_it(bool networkTipShown)
    {
        using var rig = new WindowRig(notices: Notices);
        var window = rig.Open();
        var tip = window.m_NetworkContainer!.Owner;
        if (networkTipShown) HttpBehaviour.ConnectAllTimes = 8;
        rig.RunSeconds(0.3);

        // Stops one failure short of the limit, where nothing may change yet.
        for (var i = 1; i < ResourcesModel.ChecksFailedBeforeNotice; i++) rig.Model.Model.FileChecked("logicbytes/a.bytes", passed: false);
        rig.RunSeconds(0.3);
        Assert.Equal((networkTipShown, "No network"), (tip.Active, window.m_NetworkTip!.Text));

        rig.Model.Model.FileChecked("logicbytes/a.bytes", passed: false);
        rig.RunSeconds(0.3);
        Assert.Equal((true, "文件损坏"), (tip.Active, window.m_NetworkTip.Text));

        // With the counter back at 0, a tip that returns can come only from the remembered state,
        // not from a new count of failures. The passed check is what ends the notice.
        HttpBehaviour.ConnectAllTimes = 0;
        rig.Model.Model.FileChecked("logicbytes/a.bytes", passed: true);
        rig.RunSeconds(0.3);
        Assert.Equal((networkTipShown, "No network"), (tip.Active, window.m_NetworkTip.Text));
    }

    [Fact]
    public void Without_a_notice_row_a_notice_is_said_in_english_and_the_missing_row_named_once()
    {
        using var rig = new WindowRig();
        var window = rig.Open();

        for (var i = 0; i < ResourcesModel.ChecksFailedBeforeNotice; i++) rig.Model.Model.FileChecked("logicbytes/a.bytes", passed: false);
        // One second covers several refreshes, so a window that logged the missing row at each of
        // them would fail the single-entry check below.
        rig.RunSeconds(1);

        Assert.Equal(Launcher.Contract.NoticeRow.FailingFile, window.m_NetworkTip!.Text);
        Assert.True(window.m_NetworkContainer!.Owner.Active);
        Assert.Single(rig.Model.Log.MessagesAt(LogLevel.Error), "LaunchExWin: the initial function table has no \"Notice\" row; its notices are shown in English");
    }

    // The hand-over hides the window a frame or two after falling back: its notice cannot wait for the next refresh.
    [Fact]
    public void The_previous_version_notice_is_shown_in_the_next_frame_in_the_chosen_language()
    {
        // Only the fourth notice is filled, so the expected text cannot come from another place in
        // the row.
        using var rig = new WindowRig(notices: "Notice\t\t\t\t{\"en\":\"Old version\",\"zh\":\"正在运行上一个版本\"}\t");
        var window = rig.Open();
        rig.RunSeconds(0.3);

        rig.Model.Model.ShowFallbackNotice();
        // One frame is 1/30 s, far less than the fifth of a second between refreshes, so the
        // notice has to be picked up outside that rhythm.
        rig.RunFrames(1);

        Assert.Equal((true, "正在运行上一个版本"), (window.m_NetworkContainer!.Owner.Active, window.m_NetworkTip!.Text));
    }
}
