namespace Launcher;

public sealed partial class DownLoadAndDiscompressTask
{
    /// <summary>
    /// A failed transfer counts toward the failing-file notice, whatever failed it, as a failed check does; the
    /// manager queues the task again after this, and the line says how many failures in a row the file has had.
    /// </summary>
    private static void CountFailedTransfer(DownloadTask task)
    {
        var entry = task.obj switch
        {
            FormDownload form => form.Entry,
            AssetVersion plain => plain,
            _ => null,
        };
        if (entry == null) return;
        var inARow = ResourcesModel.Instance.FileTransferFailed(entry.relativePath);
        LaunchText.Info("{0}: its transfer failed ({1}); failures of the file in a row: {2}; it is asked for again", entry.relativePath, task.ErrorText, inARow);
    }
}
