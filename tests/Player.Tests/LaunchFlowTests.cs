/*
 * Runs whole launches of the player against a local development server and checks, from the log,
 * the server's request list and the launcher's static state, which path each launch took. Most
 * tests prepare a package through LaunchRig, start the server, then the player, and run simulated
 * frames until the game starts. That order matters: Start writes the build configuration into the
 * package and takes the version URL from the server already started. The last theory needs no
 * launch and calls LoadDll.AsFileLocation directly.
 */
using Host.Logging;
using Host.Platform;
using Launcher;

namespace Player.Tests;

public sealed class LaunchFlowTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Shipped_files_valid_through_the_local_manifest_reach_the_game_without_a_download()
    {
        rig.ShipServeAndStartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        // DownLoad is still stepped through with nothing to fetch; the zero count logged below,
        // not a skipped step, shows that the shipped files were accepted.
        Assert.Equal(["RequestVersion", "Wait", "PrepareDownLoad", "Wait", "DownLoad", "Wait", "ReadBytes", "Wait", "None"], rig.Steps);
        Assert.Contains("需要下载的文件数量：0", rig.Log.Messages);
        Assert.Contains("进入游戏流程", rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v1", StringComparison.Ordinal));
        // Nothing was downloaded: the external store was never even created.
        Assert.False(Directory.Exists(Path.Combine(rig.ExternalStore, "logicbytes")));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("/logicbytes/", StringComparison.Ordinal));
        // Both files were read from the package, as file locations.
        Assert.All(rig.Lines("dllPath:"), line => Assert.StartsWith("dllPath:file://" + rig.Shipped, line));
    }

    [Fact]
    public void The_launch_window_opens_under_the_canvas_once_the_table_is_read_and_goes_with_it_at_the_hand_over()
    {
        rig.ShipServeAndStartServer();
        rig.Start();
        LaunchExWin? window = null;
        // Starts at a value other than the expected RequestVersion, so the step assertion can pass
        // only if the lambda below recorded it.
        var stepWhenOpened = LoadDllStep.Completed;

        // RunUntil calls its condition before each frame, so the condition doubles as a probe. The
        // null check keeps the first sighting of the window and the step at that moment; later
        // frames must not overwrite them as the steps move on.
        rig.RunUntil(() =>
        {
            if (window == null && rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault() is { } opened)
                (window, stepWhenOpened) = (opened, ResourcesModel.step);
            return rig.GameStarted;
        });

        Assert.NotNull(window);
        Assert.Equal(rig.Canvas, window.Owner.Parent);
        Assert.Equal("LaunchExWin (copy)", window.Owner.Name);
        Assert.Equal(LoadDllStep.RequestVersion, stepWhenOpened);
        Assert.False(rig.Canvas.Active);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Without_its_built_in_art_the_launch_names_what_is_missing_and_still_reaches_the_game()
    {
        // The rig's constructor has already written both bundles into the package, so they are
        // deleted before the player starts.
        File.Delete(Path.Combine(rig.Shipped, "builtin", "sprites"));
        File.Delete(Path.Combine(rig.Shipped, "builtin", "prefabs"));
        rig.ShipServeAndStartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        var errors = rig.Log.MessagesAt(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("bundle ", StringComparison.Ordinal) && e.Contains("builtin/prefabs cannot be opened", StringComparison.Ordinal));
        Assert.Contains("LoadBuiltInPrefab() => 加载不到资源: LaunchExWin.", errors);
        Assert.Empty(rig.Host.Scene.FindAll<LaunchExWin>());
    }

    [Fact]
    public void The_logic_assembly_loses_its_three_leading_bytes_and_is_never_registered_as_metadata()
    {
        var v1 = rig.ShipServeAndStartServer();
        rig.Start();

        Assert.True(rig.RunToGame());

        var logic = v1.Single(f => f.Name == GameFiles.Logic);
        var support = v1.Single(f => f.Name == GameFiles.Support);
        // The logged size is what remains after the cut: a logic file of 1,003 bytes would log
        // 1000, while the support file logs its full length.
        Assert.Contains($"dll:{GameFiles.Logic}  size:{logic.Bytes.Length - 3}", rig.Log.Messages);
        Assert.Contains($"dll:{GameFiles.Support}  size:{support.Bytes.Length}", rig.Log.Messages);
        var registered = rig.Lines("RegisterSupplementaryMetadata:");
        Assert.Equal([$"RegisterSupplementaryMetadata:{GameFiles.Support}. mode:Superset ret:None"], registered);
        Assert.DoesNotContain("Assembly-CSharp", rig.Host.LogicRuntime.RegisteredNames);
        Assert.Equal([GameFiles.Logic, GameFiles.Support], LoadDll.AOTMetaAssemblyFiles);
    }

    [Fact]
    public void The_hand_over_tears_the_launcher_down_and_leaves_the_controller_inert()
    {
        rig.ShipServeAndStartServer();
        rig.Start();
        Assert.True(rig.RunToGame());

        Assert.False(ResourcesModel.IsValid());
        Assert.False(LogicEngine.IsValid());
        Assert.False(HttpRequest.IsValid());
        Assert.False(DownLoadAndDiscompressTask.IsValid());
        Assert.False(rig.Canvas.Active);
        Assert.True(rig.Controller.stop);
        Assert.True(rig.Controller.IsAlive);

        // Once stopped, a step written by anyone starts nothing.
        var versionRequests = rig.Lines("http地址:versionUrl").Count;
        // RequestVersion is the step that begins a launch. A running controller would move it on
        // to Wait and log another version request; after a second of frames both the step and the
        // count must be unchanged.
        ResourcesModel.step = LoadDllStep.RequestVersion;
        rig.RunFor(1);
        Assert.Equal(LoadDllStep.RequestVersion, ResourcesModel.step);
        Assert.Equal(versionRequests, rig.Lines("http地址:versionUrl").Count);
    }

    [Fact]
    public void A_build_that_skips_downloads_reads_the_local_manifest_and_never_asks_for_the_remote_one()
    {
        var v1 = GameFiles.Build(1);
        rig.Ship(v1);
        // Set before Start, which writes BuildConfig into the package. No tree is served here: the
        // server has only the default version settings, so there is no remote manifest to fall
        // back on.
        rig.BuildConfig["m_AssetAccess"] = (int)DirerAdaVEZ.VersionConfigEx.InstalledAsset.IngoreDownLoad;
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Equal(["RequestVersion", "Wait", "ReadBytes", "Wait", "None"], rig.Steps);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith("logicbytes.txt", StringComparison.Ordinal));
        Assert.Equal([GameFiles.Logic, GameFiles.Support], LoadDll.AOTMetaAssemblyFiles);
    }

    [Fact]
    public void On_desktop_the_external_store_copy_is_read_and_the_shipped_manifest_is_not()
    {
        using var desktop = new LaunchRig(PlatformProfile.Desktop);
        var v2 = GameFiles.Build(2);
        // Version 1 in the package and version 2 in both the store and the server tell the sources
        // apart: the store already matches the served manifest, and a v2 start cannot come from
        // the package.
        desktop.Ship(GameFiles.Build(1));
        desktop.Store(v2);
        desktop.Serve(v2);
        desktop.StartServer();
        desktop.Start();

        Assert.True(desktop.RunToGame(), "the game did not start: " + desktop.Result.Reason);

        Assert.DoesNotContain(desktop.Log.Messages, m => m.StartsWith("ReadText() => path: file://" + desktop.Shipped + "logicbytes", StringComparison.Ordinal));
        Assert.All(desktop.Lines("dllPath:"), line => Assert.StartsWith("dllPath:file://" + desktop.ExternalStore, line));
        Assert.Contains(desktop.Log.Messages, m => m.Contains("sample game logic v2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "channel=demo-channel&versioncode=1.0 beta&game=tavo")]
    [InlineData(3, "channel=demo-channel&versioncode=1.0 beta&branch=3&game=tavo")]
    public void The_version_query_names_the_branch_only_when_it_is_not_zero(int branch, string query)
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        // The files must lie in the tree of the branch the build asks for. The default version
        // settings map only branches 0 and 3, so another branch in the data would need its own
        // VersionSettings call.
        rig.Serve(files, branch);
        rig.BuildConfig["m_Branch"] = branch;
        rig.BuildConfig["m_Version"] = "1.0 beta";
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame());

        // Sent as it stands: nothing in the values is escaped.
        Assert.Equal("http地址:versionUrl  " + rig.Server.UrlOf("/center/appversion_new.php/?") + query, rig.Lines("http地址:versionUrl").Single());
    }

    [Fact]
    public void Empty_objects_in_the_version_reply_read_as_null()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        // Written before StartServer, which adds default settings only if the file is absent. The
        // braces appear once as a value and once inside a string, and both must turn into null:
        // the replacement works on the text, not on parsed JSON.
        rig.VersionSettings(reply: """{ "notice_flag": {}, "ResourceAward": "gift {} box", "VersionCount": 2 }""");
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame());

        Assert.DoesNotContain("{}", ResourcesModel.versionUrlResult);
        Assert.Contains("\"notice_flag\":null", ResourcesModel.versionUrlResult!.Replace(" ", ""));
        Assert.Contains("gift null box", ResourcesModel.versionUrlResult);
    }

    [Theory]
    [InlineData("/tmp/pkg/logicbytes/a.bytes", "file:///tmp/pkg/logicbytes/a.bytes")]
    [InlineData("file:///tmp/pkg/logicbytes/a.bytes", "file:///tmp/pkg/logicbytes/a.bytes")]
    [InlineData("jar:file:///app.apk!/assets/logicbytes/a.bytes", "jar:file:///app.apk!/assets/logicbytes/a.bytes")]
    [InlineData("/data/file:cache/logicbytes/a.bytes", "file:///data/file:cache/logicbytes/a.bytes")]
    [InlineData("C:/pkg/logicbytes/a.bytes", "file://C:/pkg/logicbytes/a.bytes")]
    public void A_location_gets_the_file_scheme_only_when_it_has_none(string path, string expected) =>
        Assert.Equal(expected, LoadDll.AsFileLocation(path));
}
