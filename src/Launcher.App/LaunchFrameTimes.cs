using System.Diagnostics;
using System.Globalization;
using System.Text;
using Host.Logging;

namespace Launcher.App;

/// <summary>
/// Writes how long each frame of the launch took, from the first frame to the one in which the game
/// started (or could not), with the part of the launch it belonged to: one line per frame, as
/// "frame, start in ms, duration in ms, phase", separated by tabs. A frame lasts from its start to the
/// next one's, so pacing, drawing and anything between frames count: what the player would see stall.
/// The lines are kept in memory and written once the launch is over, so the file costs no frame anything.
/// </summary>
internal sealed class LaunchFrameTimes(string path)
{
    private readonly Stopwatch watch = new();
    private readonly List<(double Start, double Duration, LaunchPhase Phase)> frames = [];
    private TimeSpan beforeFirstFrame;
    private LaunchPhase phase = LaunchPhase.StartUp;
    private LaunchPhase frameBegan = LaunchPhase.StartUp;
    private double frameStart;
    private bool written;

    /// <summary>
    /// Call between frames: ends the frame that just ran and begins the next. Once the frame that ran has
    /// ended the launch (the game started, or cannot), the file is written. <paramref name="launching"/>
    /// says the launch scene is built.
    /// </summary>
    public void BetweenFrames(bool launching, LaunchResult launch)
    {
        if (written) return;
        var now = watch.Elapsed.TotalMilliseconds;
        if (watch.IsRunning) frames.Add((frameStart, now - frameStart, frameBegan));
        else StartWatching();
        if (launch.IsOver)
        {
            Write();
            return;
        }
        phase = PhaseNow(launching, launch.Step, phase);
        frameBegan = phase;
        frameStart = watch.Elapsed.TotalMilliseconds;
    }

    private void StartWatching()
    {
        using var self = Process.GetCurrentProcess();
        beforeFirstFrame = DateTime.Now - self.StartTime;
        watch.Start();
    }

    /// <summary>
    /// The part of the launch the coming frame belongs to. The controller turns the step it finds into Wait
    /// in its own per-frame call, so between frames the new step is still there to see; during Wait the
    /// part last seen goes on, except in the download job, whose own state tells downloads from re-verify.
    /// </summary>
    private static LaunchPhase PhaseNow(bool launching, LoadDllStep step, LaunchPhase last)
    {
        if (!launching) return LaunchPhase.StartUp;
        switch (step)
        {
            case LoadDllStep.RequestVersion: return LaunchPhase.VersionCheck;
            case LoadDllStep.PrepareDownLoad: return LaunchPhase.Manifest;
            case LoadDllStep.DownLoad: return LaunchPhase.Comparison;
            case LoadDllStep.ReadBytes: return LaunchPhase.HandOver;
        }
        if (last is LaunchPhase.Comparison or LaunchPhase.Downloads or LaunchPhase.Reverify
            && DownLoadAndDiscompressTask.IsValid() && DownLoadAndDiscompressTask.Instance.step == Step.DownLoad)
            return DownloadMgr.IsValid() && !DownloadMgr.Instance.IsFinished ? LaunchPhase.Downloads : LaunchPhase.Reverify;
        return last;
    }

    private void Write()
    {
        written = true;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# before the first frame: {beforeFirstFrame.TotalMilliseconds:0.0} ms since the process started\n");
        text.Append("frame\tstart_ms\tduration_ms\tphase\n");
        for (var i = 0; i < frames.Count; i++)
        {
            var (start, duration, part) = frames[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{start:0.000}\t{duration:0.000}\t{Name(part)}\n");
        }
        try
        {
            File.WriteAllText(path, text.ToString());
            HostLog.Info($"frame times of the launch ({frames.Count} frames) written to {path}");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Error($"{path}: the frame times cannot be written: {failure.Message}");
        }
    }

    private static string Name(LaunchPhase part) => part switch
    {
        LaunchPhase.StartUp => "start-up",
        LaunchPhase.VersionCheck => "version check",
        LaunchPhase.Manifest => "manifest",
        LaunchPhase.Comparison => "comparison",
        LaunchPhase.Downloads => "downloads",
        LaunchPhase.Reverify => "re-verify",
        _ => "hand-over",
    };

    private enum LaunchPhase
    {
        StartUp,
        VersionCheck,
        Manifest,
        Comparison,
        Downloads,
        Reverify,
        HandOver,
    }
}
