/*
 * Logs what the launch window lacks, without stopping it. Row stands between the window's other
 * methods and the function table, and ShowUpdateNotice can ask it again at each refresh, so
 * reported keys are remembered. ReportUnsetWidgets runs first in OnCreated and gathers the unset
 * widgets into one line.
 */
using Host.Logging;
using Launcher.Contract;

namespace Launcher;

public sealed partial class LaunchExWin
{
    /// <summary>
    /// Not cleared in OnEnabled, so enabling the window again repeats no report.
    /// </summary>
    private readonly HashSet<string> reportedRows = [];

    /// <summary>A row the window reads; a missing one is reported once per window, which then goes on without it.</summary>
    private InitialFunctionConfig? Row(string key)
    {
        var row = InitialFunctionConfig.Get(key);
        // Add is false for a key already held, so a second miss stays quiet. A key without its own
        // arm, such as "CheckTime", gets the bar style message.
        if (row == null && reportedRows.Add(key))
            HostLog.Error($"LaunchExWin: the initial function table has no \"{key}\" row; " + key switch
            {
                "Language" => "the progress label and the network tip stay empty",
                NoticeRow.Key => "its notices are shown in English",
                _ => "the bar style is used",
            });
        return row;
    }

    /// <summary>Names every widget the window resource left unset (the network tip group may be absent).</summary>
    private void ReportUnsetWidgets()
    {
        var unset = new List<string>();
        void Check(object? widget, string name)
        {
            if (widget == null) unset.Add(name);
        }
        Check(m_BackGround, nameof(m_BackGround));
        Check(m_AndroidProgressContainer, nameof(m_AndroidProgressContainer));
        Check(m_IosProgressContainer, nameof(m_IosProgressContainer));
        Check(circleImg, nameof(circleImg));
        Check(m_NetworkTip, nameof(m_NetworkTip));
        Check(m_TotalProgressSlider, nameof(m_TotalProgressSlider));
        Check(m_StageDescription, nameof(m_StageDescription));
        Check(m_IosProgressTip, nameof(m_IosProgressTip));
        Check(m_Version, nameof(m_Version));
        Check(imagebg1, nameof(imagebg1));
        Check(imagebg2, nameof(imagebg2));
        Check(imageCircle, nameof(imageCircle));
        Check(imagebg3, nameof(imagebg3));
        Check(imageloding, nameof(imageloding));
        // With circleImg and m_Version null the line names "circleImg, m_Version", in the order
        // checked.
        if (unset.Count > 0) HostLog.Error($"LaunchExWin: the window resource leaves {string.Join(", ", unset)} unset; the window shows what it has");
    }
}
