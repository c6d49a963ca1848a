using System.Diagnostics;
using Host.Logging;
using Launcher;
using Launcher.Contract;

namespace NetBench;

/// <summary>
/// The launcher's download-and-verify job (<see cref="DownLoadAndDiscompressTask.Prepare"/>) given the manifest
/// entries of a workload, run by the benchmark's frame loop. Before its first run the side asks nginx for the
/// version reply, as a launch does, and lets the loop run past the 5 seconds before which no attempt may work,
/// so that its clock, started at <c>Prepare</c>, measures the job and not that floor. The clock stops when the
/// job calls back with every file verified; the transfer ends when the last file has been moved into place.
/// </summary>
public sealed class LauncherSide(Nginx server, FrameLoop loop) : ISide
{
    private const double AttemptFloorSeconds = 5;
    private const double VersionCheckLimitSeconds = 30;
    private const string MovedLine = "文件复制成功：";
    private bool ready;

    public string Name => "launcher download-and-verify job (Prepare until every file verifies)";

    public SideRole Role => SideRole.Judged;

    public string Key => "launcher";

    public SideRun Run(Workload workload, IReadOnlyList<ServedFile> files, string output)
    {
        if (output != loop.Store) throw new InvalidOperationException($"the launcher writes to its external store {loop.Store}, not {output}");
        MakeReady();
        var entries = files.Select(f => new AssetVersion(ManifestLine(f))).ToList();

        var watch = new Stopwatch();
        var transferEnd = TimeSpan.Zero;
        var verified = TimeSpan.Zero;
        void Note(LogEntry entry)
        {
            if (entry.Message.StartsWith(MovedLine, StringComparison.Ordinal)) transferEnd = watch.Elapsed;
        }
        var frames = new FrameWatch();
        HostLog.Written += Note;
        try
        {
            // Handed over at the start of a frame, as the launch controller does, so that the work Prepare does
            // itself counts in that frame's length.
            loop.RunUntil(() =>
            {
                if (!watch.IsRunning)
                {
                    watch.Start();
                    DownLoadAndDiscompressTask.Instance.Prepare(entries, () => verified = watch.Elapsed);
                }
                return verified != TimeSpan.Zero;
            }, frames);
        }
        finally
        {
            HostLog.Written -= Note;
        }
        var invalid = entries.Count(e => !e.localValid);
        return new SideRun(verified.TotalSeconds, transferEnd.TotalSeconds, frames.LongestFrameMs, frames.PeakWorkingSet,
            invalid == 0 ? null : $"the job called back with {invalid} entries not valid");
    }

    private static string ManifestLine(ServedFile file) =>
        string.Join('\t', file.RelativePath, Path.GetExtension(file.RelativePath).TrimStart('.'), file.Size.ToString(System.Globalization.CultureInfo.InvariantCulture), file.Md5);

    private void MakeReady()
    {
        if (ready) return;
        ready = true;
        File.WriteAllText(Path.Combine(loop.Folders.TextFolder, "VersionConfigEx.txt"), """{"m_AppId": "bench", "m_Version": "1.0.0", "m_Branch": 0}""");
        // The version reply as a static file: its path ends in "/", so nginx answers with the folder's index.
        var origin = server.UrlOf("").TrimEnd('/');
        server.Publish(ServerLayout.VersionPath.TrimStart('/') + "index.html",
            $$$"""{"notice_flag": null, "ResourceAward": "", "downAsset": 1, "downUrl": "", "VersionCount": 0, "resource_url": {"0": "{{{origin}}}"}}""");
        LaunchRun.Begin(loop.Host, new LauncherSettings { VersionUrlOverride = ServerLayout.VersionUrlAt(origin) }, new LaunchResult());
        ResourcesModel.Instance.Init();
        ResourcesModel.Instance.RequestVersionCheck();
        loop.RunUntil(() => ResourcesModel.Instance.versionInfo != null && loop.Host.Time.Elapsed >= AttemptFloorSeconds
            || loop.Host.Time.Elapsed > VersionCheckLimitSeconds);
        if (ResourcesModel.Instance.versionInfo == null)
            throw new InvalidOperationException($"no version reply from {origin} within {VersionCheckLimitSeconds} s");
    }
}
