using Launcher.Contract;

namespace Launcher;

public sealed partial class LaunchExWin
{
    // The network tip has been shown since the window was enabled; it stays once shown, under any notice too.
    private bool networkTipShown;

    // The text a notice put in the tip's place, until the notice is withdrawn.
    private string? noticeShown;

    /// <summary>The game's text for a notice in the chosen language (the table's <see cref="NoticeRow"/>); the English text when the table has none.</summary>
    public string NoticeText(LaunchNotice notice)
    {
        var row = Row(NoticeRow.Key);
        var field = notice switch
        {
            LaunchNotice.ReleaseRefused => row?.Numerical1,
            LaunchNotice.ManifestKeepsFailing => row?.Numerical2,
            LaunchNotice.FileKeepsFailing => row?.Numerical3,
            LaunchNotice.PreviousVersionPlayed => row?.Numerical4,
            _ => null,
        };
        var text = LanguageText.Pick(field, ResourcesModel.Id, InitialFunctionConfig.Get("Language")?.Numerical2);
        if (text.Length > 0) return text;
        return notice switch
        {
            LaunchNotice.ReleaseRefused => NoticeRow.RefusedRelease,
            LaunchNotice.ManifestKeepsFailing => NoticeRow.FailingManifest,
            LaunchNotice.FileKeepsFailing => NoticeRow.FailingFile,
            LaunchNotice.PreviousVersionPlayed => NoticeRow.PreviousVersion,
            _ => "",
        };
    }

    /// <summary>
    /// Tells the player, in the tip's place, why the update does not go on, for as long as that holds; a
    /// problem found before the launch (a data folder it cannot use) is shown there for the whole launch.
    /// When the notice is withdrawn the tip is as the network alone would have it.
    /// </summary>
    private void ShowUpdateNotice()
    {
        var model = ResourcesModel.IsValid() ? ResourcesModel.Instance : null;
        var notice = model?.updateNotice ?? LaunchNotice.None;
        var text = notice != LaunchNotice.None ? NoticeText(notice) : model?.Settings.Notice;
        if (m_NetworkTip == null) return;
        if (text == null)
        {
            if (noticeShown == null) return;
            noticeShown = null;
            m_NetworkTip.Text = LanguageText.Pick(Row("Language")?.Numerical4, ResourcesModel.Id, Row("Language")?.Numerical2);
            if (m_NetworkContainer != null) m_NetworkContainer.Owner.Active = networkTipShown;
            return;
        }
        noticeShown = text;
        m_NetworkTip.Text = text;
        if (m_NetworkContainer != null) m_NetworkContainer.Owner.Active = true;
    }
}
