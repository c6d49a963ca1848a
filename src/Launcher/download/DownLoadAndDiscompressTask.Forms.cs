
namespace Launcher;

public sealed partial class DownLoadAndDiscompressTask
{
    // Forms that failed in this launch, by path: each is asked for once at most, and the file then comes in its
    // next larger form, finally plain, so a bad form can never loop.
    private readonly HashSet<string> failedForms = new(StringComparer.Ordinal);

    private readonly List<FormDecode> decodes = new();

    /// <summary>Failed transfers of one form before the file comes in its next form.</summary>
    public const int FormAttempts = 3;

    // The bytes this pass's tasks transfer.
    private long transferSize;

    /// <summary>The SHA-256 of the copies a patch could start from, for the entries that are offered patches; null when none is.</summary>
    private static HeldCopies? ReadHeldCopies(List<AssetVersion> entries)
    {
        var model = ResourcesModel.Instance;
        var paths = entries
            .Where(e => model.FormsOf(e).Any(f => f.IsPatch))
            .SelectMany(e => new[] { e.ExternalPath, ShippedPath(e) })
            .ToList();
        return paths.Count == 0 ? null : HeldCopies.Read(paths);
    }

    private static string ShippedPath(AssetVersion entry) => ResourcesModel.Instance.StreamingAssetPath + entry.relativePath;

    /// <summary>
    /// Queues the smallest form the player can use: a patch from a copy it holds, else the compressed form.
    /// False when none is left, and the plain file must come.
    /// </summary>
    private bool AddFormTask(DownloadMgr manager, AssetVersion entry, string target, HeldCopies? held)
    {
        var model = ResourcesModel.Instance;
        foreach (var form in model.FormsOf(entry))
        {
            if (failedForms.Contains(form.Path)) continue;
            string? basePath = null;
            if (form.Base != null)
            {
                basePath = held?.PathOf(form.Base, [entry.ExternalPath, ShippedPath(entry)]);
                if (basePath == null) continue;
            }
            var formFile = StorePath.Confine(model.ExternalStorePath, form.Path);
            if (formFile == null) continue;
            var download = new FormDownload(entry, form, formFile, target, basePath);
            LaunchText.Info("{0}: comes as {1} {2}, {3} bytes of {4}", entry.relativePath, form.Kind, form.Path, form.Transfer.Size, entry.size);
            transferSize += form.Transfer.Size;
            manager.AddTask(new DownloadTask(model.Origins, form.Path, formFile, download, form.Transfer.Size, LaunchRun.Current.Config.transferFloor, manager.GameHost.Time.Elapsed));
            return true;
        }
        return false;
    }

    /// <summary>
    /// A form in place is decoded on a worker at once; the pass waits for every decode before it checks the files.
    /// A form whose transfer keeps failing (one the server does not have, say) gives way to the next form, since,
    /// unlike the plain file, it has one; every other failed transfer goes back to the queue, as every download does.
    /// </summary>
    private bool OnTaskDone(bool finished, DownloadTask task)
    {
        if (!task.IsDone) CountFailedTransfer(task);
        if (task.obj is not FormDownload download) return false;
        if (task.IsDone) decodes.Add(FormDecode.Start(download));
        else if (task.failedTimes >= FormAttempts)
        {
            DownloadMgr.Instance.Forget(task);
            failedForms.Add(download.Form.Path);
            DebugEx.LogErrorFormat("{0}: {1} {2} is not used: its transfer failed {3} times ({4}); the file comes in its next form",
                download.Entry.relativePath, download.Form.Kind, download.Form.Path, task.failedTimes, task.ErrorText);
        }
        return false;
    }

    private void Report(FormDecode decode)
    {
        var download = decode.Download;
        if (decode.Failure == null)
        {
            LaunchText.Info("{0} came as {1}", download.Entry.relativePath, download.Form.Kind);
            return;
        }
        failedForms.Add(download.Form.Path);
        DebugEx.LogErrorFormat("{0}: {1} {2} is not used: {3}; it is deleted and the file comes in its next form",
            download.Entry.relativePath, download.Form.Kind, download.Form.Path, decode.Failure);
    }
}
