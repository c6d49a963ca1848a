namespace Launcher.Contract;

/// <summary>
/// The initial function table's row of the texts the launch window shows in the network tip's place when
/// the update cannot go on: its first field when the offered release is refused, its second when the manifest
/// keeps failing its checks, its third when a downloaded file does, its fourth while the known-good logic is
/// played in place of a release that could not start. Each is one text, or a JSON object of one
/// text per language, as the "Language" row's texts are. The English texts stand for a table without them.
/// </summary>
public static class NoticeRow
{
    public const string Key = "Notice";

    public const string RefusedRelease = "This update cannot be verified. Please try again later.";
    public const string FailingManifest = "The update list arrives damaged. Please try again later.";
    public const string FailingFile = "An update file arrives damaged. Please try again later.";
    public const string PreviousVersion = "The latest update could not start; the previous version is being played.";
}
