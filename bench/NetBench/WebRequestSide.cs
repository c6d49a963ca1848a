using System.Diagnostics;
using Host.Web;

namespace NetBench;

/// <summary>
/// The host's web request on its own, under the frame loop at 60 frames per second: one request started per
/// frame, at most ten at a time, each body written straight to its file. No verification is timed (the
/// harness checks the bytes afterwards): this side shows the transfer, which the download job builds on.
/// </summary>
public sealed class WebRequestSide(Nginx server, FrameLoop loop) : ISide
{
    private const int Slots = 10;

    public string Name => "host web request alone (10 at a time, one start per frame)";

    public SideRole Role => SideRole.Shown;

    public string Key => "request";

    public SideRun Run(Workload workload, IReadOnlyList<ServedFile> files, string output)
    {
        foreach (var file in files) Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(output, file.RelativePath))!);
        var waiting = new Queue<ServedFile>(files);
        var running = new List<WebRequest>();
        string? problem = null;
        var frames = new FrameWatch();
        var watch = Stopwatch.StartNew();
        loop.RunUntil(() =>
        {
            for (var i = running.Count - 1; i >= 0; i--)
            {
                var request = running[i];
                if (!request.IsDone) continue;
                if (request.Result != WebResult.Success) problem ??= $"{request.Url}: {request.Result} {request.Error}";
                request.Dispose();
                running.RemoveAt(i);
            }
            if (waiting.Count > 0 && running.Count < Slots)
            {
                var file = waiting.Dequeue();
                running.Add(WebRequest.Get(server.UrlOf(file.RelativePath)).DownloadToFile(Path.Combine(output, file.RelativePath)).Send());
            }
            return waiting.Count == 0 && running.Count == 0;
        }, frames);
        var seconds = watch.Elapsed.TotalSeconds;
        return new SideRun(seconds, seconds, frames.LongestFrameMs, frames.PeakWorkingSet, problem);
    }
}
