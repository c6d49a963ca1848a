using Host.Platform;
using Host.Preferences;
using Launcher;

namespace Player.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Files of patterned bytes, listed like logic files; each length differs and none is a multiple of a buffer.</summary>
    internal static GameFile[] Fillers(int count, int length) =>
        [.. Enumerable.Range(0, count).Select(i => new GameFile($"Filler{i:00}.dll.bytes", Pattern(length + 7 * i, seed: i)))];

    internal static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 251 + seed * 17);
        return bytes;
    }

    /// <summary>
    /// Every file of the external store, by path under it, with its MD5; but the player's own log and
    /// preferences, which it keeps in its data folder, the external store on this platform.
    /// </summary>
    internal static Dictionary<string, string> StoreFiles(string store) =>
        Directory.Exists(store)
            ? Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories)
                .Select(f => (Path: f, Name: Path.GetRelativePath(store, f).Replace('\\', '/')))
                .Where(f => f.Name is not ("launcher.log" or PreferenceStore.FileName or Launcher.InstallId.FileName))
                .ToDictionary(f => f.Name, f => GameFile.Md5(File.ReadAllBytes(f.Path)))
            : [];

    internal static Dictionary<string, string> Expected(IEnumerable<GameFile> files) =>
        files.ToDictionary(f => f.RelativePath, f => GameFile.Md5(f.Bytes));

    [Fact]
    public void A_package_of_version_1_against_a_server_of_version_2_downloads_what_changed_and_starts_the_dusk_scene()
    {
        var v2 = GameFiles.Build(2);
        // Only the logic changes between the versions; the support assembly stays the shipped one.
        var changed = v2.Where(f => f.Name == GameFiles.Logic).ToArray();
        rig.Ship(GameFiles.Build(1));
        rig.Serve(v2);
        rig.StartServer();
        rig.Start();
        var progress = new List<float>();

        Assert.True(rig.RunUntil(() =>
        {
            if (DownLoadAndDiscompressTask.IsValid() && DownLoadAndDiscompressTask.Instance.step != Step.None)
                progress.Add(DownLoadAndDiscompressTask.Instance.progress);
            return rig.Player.Result.IsOver;
        }) && rig.GameStarted, "the game did not start: " + rig.Result.Reason);

        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.Contains("资源全部下载完成", rig.Log.Messages);
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Equal(Expected(changed), StoreFiles(rig.ExternalStore));
        Assert.Equal(
            ["dllPath:file://" + Path.Combine(rig.ExternalStore, changed[0].RelativePath), "dllPath:file://" + Path.Combine(rig.Shipped, "logicbytes", GameFiles.Support)],
            rig.Lines("dllPath:"));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));

        // Started again, the player finds every file valid and downloads nothing.
        rig.Server.ClearRequests();
        rig.Relaunch();
        Assert.True(rig.RunToGame(), "the second launch did not start the game: " + rig.Result.Reason);
        Assert.Contains("需要下载的文件数量：0", rig.Log.Messages);
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("/logicbytes/", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_entries_of_fifty_that_do_not_verify_are_downloaded_again_in_the_next_pass_and_progress_never_passes_one()
    {
        var v2 = GameFiles.Build(2);
        // The new logic and 49 more files are downloaded; the support assembly is valid as shipped.
        var fillers = Fillers(49, 3001);
        GameFile[] served = [.. v2, .. fillers];
        rig.Ship(GameFiles.Build(1));
        rig.Serve(served);
        rig.StartServer();
        int[] bad = [7, 20, 41];
        // The first bad file also fails its first request of the second pass, so that pass lasts long
        // enough (the 5 s spacing) for the progress to be measured in it.
        rig.Server.Faults.On("/branch0/" + fillers[bad[0]].RelativePath, new DevServer.Faults.Fault { Method = "GET", ErrorStatus = 503, ForFirst = 1 });
        foreach (var i in bad)
            rig.Server.Faults.On("/branch0/" + fillers[i].RelativePath, new DevServer.Faults.Fault { Method = "GET", FlipByteAt = 1500, ForFirst = 1 });
        rig.Start();
        var progress = new List<float>();
        (int Count, int Size)? secondPass = null;

        Assert.True(rig.RunUntil(() =>
        {
            if (DownLoadAndDiscompressTask.IsValid() && DownLoadAndDiscompressTask.Instance.step != Step.None)
            {
                var job = DownLoadAndDiscompressTask.Instance;
                progress.Add(job.progress);
                if (secondPass == null && rig.Lines("资源下载完后有").Count > 0) secondPass = (job.totalCount, job.totalSize);
            }
            return rig.Player.Result.IsOver;
        }, seconds: 120) && rig.GameStarted, "the game did not start: " + rig.Result.Reason);

        Assert.Equal(["资源下载完后有3个文件无效(Filler07.dll)，重新开始下载"], rig.Lines("资源下载完后有"));
        var gets = rig.Server.Requests.Where(r => r.Method == "GET" && r.Path.Contains("/logicbytes/", StringComparison.Ordinal))
            .GroupBy(r => r.Path).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(50, gets.Count);
        var again = gets.Where(g => g.Value > 1).ToDictionary();
        Assert.Equal(new Dictionary<string, int>
        {
            ["/branch0/" + fillers[bad[0]].RelativePath] = 3,
            ["/branch0/" + fillers[bad[1]].RelativePath] = 2,
            ["/branch0/" + fillers[bad[2]].RelativePath] = 2,
        }, again);
        // The second pass keeps the first pass's totals; its own share is small, so the progress falls back first.
        var downloaded = served.Where(f => f.Name != GameFiles.Support).ToArray();
        Assert.Equal((50, downloaded.Sum(f => f.Bytes.Length)), secondPass);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Contains(progress.Zip(progress.Skip(1)), pair => pair.Second < pair.First);
        Assert.Equal(Expected(downloaded), StoreFiles(rig.ExternalStore));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
    }

    [Fact]
    public void An_external_copy_of_the_right_size_but_a_wrong_digest_is_found_off_the_main_thread_and_downloaded_again()
    {
        var v2 = GameFiles.Build(2);
        var logic = v2.Single(f => f.Name == GameFiles.Logic);
        byte[] damaged = [.. logic.Bytes];
        damaged[100] ^= 0xFF;
        rig.Ship(GameFiles.Build(1));
        rig.Store([logic with { Bytes = damaged }]);
        rig.Serve(v2);
        rig.StartServer();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Player.Controller != null), "the launch scene was never built");
        // Its per-frame call comes after the controller's and before the routines resume: hashed in place, the
        // verdict would come in the controller's own call, before the marker of that frame. A worker may finish
        // within the same frame, so the frame's time alone cannot tell.
        rig.Host.Scene.Create("marker").AddComponent<FrameMarker>();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Contains(rig.Log.Messages, m => m.EndsWith($"文件md5不对{GameFile.Md5(logic.Bytes)}-{GameFile.Md5(damaged)}", StringComparison.Ordinal));
        var lines = rig.Log.Messages.ToList();
        var began = lines.FindIndex(m => m == "LoadDllStep:DownLoad");
        var compared = lines.FindIndex(began, m => m == "LoadDllStep:Wait");
        var verdict = lines.FindIndex(compared, m => m.StartsWith(Path.Combine(rig.ExternalStore, logic.RelativePath) + "文件md5不对", StringComparison.Ordinal));
        Assert.True(began >= 0 && compared > began && verdict > compared, "the comparison was never logged");
        Assert.True(lines.GetRange(compared, verdict - compared).Contains(FrameMarker.Line), "the external copy was hashed within the controller's call that began the comparison");
        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.Equal(Expected([logic]), StoreFiles(rig.ExternalStore));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
    }

    [Fact]
    public void An_external_store_that_cannot_be_made_at_first_holds_up_only_the_downloads_which_go_on_once_it_can()
    {
        using var windows = new LaunchRig(PlatformProfile.Windows);
        var v2 = GameFiles.Build(2);
        windows.Ship(GameFiles.Build(1));
        windows.Serve(v2);
        windows.StartServer();
        // A file where the store's folder must go.
        File.WriteAllText(Path.TrimEndingDirectorySeparator(windows.ExternalStore), "in the way");
        windows.Start();

        Assert.True(windows.RunUntil(() => windows.Lines("文件下载失败：").Count > 0), "no download was tried: " + string.Join("\n", windows.Log.Messages));
        Assert.Contains(windows.Log.Messages, m => m.Contains("the external store cannot be made", StringComparison.Ordinal));
        File.Delete(Path.TrimEndingDirectorySeparator(windows.ExternalStore));

        Assert.True(windows.RunToGame(seconds: 60), "the game did not start: " + windows.Result.Reason);
        Assert.Equal(Expected(v2), StoreFiles(windows.ExternalStore));
        Assert.Contains("sample game logic v2 started (dusk scene)", windows.Log.Messages);
    }

    /// <summary>Logs <see cref="Line"/> in its per-frame call.</summary>
    private sealed class FrameMarker : Host.Scenes.Component
    {
        public const string Line = "test: frame marker";

        protected override void OnFrame() => Host.Logging.HostLog.Info(Line);
    }
}
