using DirerAdaVEZ;
using Host.Scenes;
using Host.Widgets;

namespace Launcher;

/// <summary>
/// The launch window the player sees while the launcher works: the background art, the progress display
/// (a bar with its text, or on the iOS player when the table asks for it, a spinning circle with its text),
/// the version text and the network tip. It only reads the launcher's state. The window resource sets the
/// widget fields; the last four fields are its own state.
/// </summary>
public sealed partial class LaunchExWin : Component
{
    public Picture? m_BackGround;
    public Placement? m_AndroidProgressContainer;
    public Placement? m_IosProgressContainer;
    public Placement? circleImg;
    public Placement? m_NetworkContainer;
    public Label? m_NetworkTip;
    public ValueBar? m_TotalProgressSlider;
    public Label? m_StageDescription;
    public Label? m_IosProgressTip;
    public Label? m_Version;
    public Picture? imagebg1;
    public Picture? imagebg2;
    public Picture? imageCircle;
    public Picture? imagebg3;
    public Picture? imageloding;

    /// <summary>Consecutive failed exchanges at which the network tip is shown.</summary>
    public int AllTimes = 8;

    /// <summary>The circle style was chosen; nothing clears it again.</summary>
    public bool ShowCircleView;

    /// <summary>The label written in front of the percentage.</summary>
    public string? sliderText;

    /// <summary>Elapsed seconds at the last progress refresh.</summary>
    public float m_Time;

    private const float RefreshSeconds = 0.2f;
    private const float LeastProgress = 0.05f;

    protected override void OnCreated()
    {
        ReportUnsetWidgets();
        var model = ResourcesModel.Instance;
        if (m_BackGround != null)
        {
            // The resource's own sprite stays as the base, shown again should the override ever be cleared.
            m_BackGround.OverrideSprite = model.LoadSprite("Launch_1");
            m_BackGround.PreserveAspect = true;
        }
        sliderText = LanguageText.Pick(Row("Language")?.Numerical3, ResourcesModel.Id, Row("Language")?.Numerical2);
        SetSprite(imagebg1, model, "TY_TB_JH1");
        SetSprite(imagebg2, model, "TY_TB_JH1");
        SetSprite(imageCircle, model, "TY_TB_JH2");
        SetSprite(imagebg3, model, "LoadingBottom");
        SetSprite(imageloding, model, "LoadingSlider");
    }

    protected override void OnEnabled()
    {
        if (m_NetworkContainer != null) m_NetworkContainer.Owner.Active = false;
        networkTipShown = false;
        noticeShown = null;
        var language = Row("Language");
        if (m_NetworkTip != null) m_NetworkTip.Text = LanguageText.Pick(language?.Numerical4, ResourcesModel.Id, language?.Numerical2);
        if (GameHost.Platform.IsIosPlayer && Row("CheckTime")?.Numerical1 == "1") ShowCircleView = true;

        if (ShowCircleView)
        {
            Show(m_AndroidProgressContainer, false);
            Show(m_IosProgressContainer, true);
            if (m_Version != null) m_Version.Text = "";
        }
        else
        {
            Show(m_AndroidProgressContainer, true);
            Show(m_IosProgressContainer, false);
            if (m_Version != null) m_Version.Text = VersionText();
        }
        UpdateProgress();
        // A notice known before the launch is there from the window's first frame.
        ShowUpdateNotice();
    }

    protected override void OnFrame()
    {
        // Half a turn per second, clockwise as the player sees it.
        if (ShowCircleView) circleImg?.Turn(-180f * GameHost.Time.DeltaSeconds);
        // Falling back comes just before the hand-over hides the window: its notice must not wait for the next refresh.
        if (noticeShown == null && ResourcesModel.IsValid() && ResourcesModel.Instance.updateNotice == LaunchNotice.PreviousVersionPlayed) ShowUpdateNotice();
        var elapsed = GameHost.Time.ElapsedSeconds;
        if (elapsed - m_Time < RefreshSeconds) return;
        m_Time = elapsed;
        UpdateProgress();
        if (HttpBehaviour.ConnectAllTimes >= AllTimes && m_NetworkContainer != null)
        {
            m_NetworkContainer.Owner.Active = true;
            networkTipShown = true;
        }
        ShowUpdateNotice();
    }

    /// <summary>The version, "_", the build index and the language id: "1.2.0_45zh".</summary>
    public static string VersionText()
    {
        var config = VersionConfigEx.Get();
        return StringUtility.Contact(config?.m_Version, "_", config?.m_BuildIndex, ResourcesModel.Id);
    }

    /// <summary>The progress text: the label, a space, the percentage and "%".</summary>
    public static string ProgressText(string? label, float value) => StringUtility.Contact(label, " ", Percent(value), "%");

    /// <summary>The share as a whole percentage: times 100 in single precision, cut toward zero.</summary>
    public static int Percent(float value) => (int)(value * 100f);

    /// <summary>The share to show: never less than 5 percent, and 5 percent for a share that is not a number.</summary>
    public static float Shown(float progress) => float.IsNaN(progress) || progress < LeastProgress ? LeastProgress : progress;

    private void UpdateProgress()
    {
        var value = Shown(ResourcesModel.step == LoadDllStep.None ? LeastProgress : JobProgress());
        shownProgress = value;
        Label? target;
        if (ShowCircleView)
        {
            target = m_IosProgressTip;
        }
        else
        {
            if (m_TotalProgressSlider != null) m_TotalProgressSlider.Value = value;
            target = m_StageDescription;
        }
        if (target != null) target.Text = ProgressText(sliderText, value);
    }

    private static void Show(Placement? container, bool shown)
    {
        if (container != null) container.Owner.Active = shown;
    }

    private static void SetSprite(Picture? picture, ResourcesModel model, string name)
    {
        var sprite = model.LoadSprite(name);
        if (picture != null) picture.Sprite = sprite;
    }
}
