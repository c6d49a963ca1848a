using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish;

namespace Player.Tests;

/// <summary>
/// Whole launches against nginx alone, serving what the publish tool wrote with the configuration it wrote:
/// no program of ours answers the version check or the files.
/// </summary>
public sealed class NginxLaunchTests : IDisposable
{
    private readonly LaunchRig rig = new();
    private NginxServer? nginx;

    public void Dispose()
    {
        rig.Dispose();
        nginx?.Dispose();
    }

    [Fact]
    public void A_launch_gets_its_version_reply_and_manifest_from_nginx_alone()
    {
        PublishAndServe(shipped: 2, served: 2);

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v2 started (dusk scene)", StringComparison.Ordinal));
        Assert.Contains("需要下载的文件数量：0", rig.Log.Messages);
        var requests = nginx!.Requests;
        var version = Assert.Single(requests, r => r.Path == ServerLayout.VersionPath);
        Assert.Equal(200, version.Status);
        Assert.StartsWith("channel=demo-channel&versioncode=1.0.0&game=", version.Query);
        Assert.Contains(requests, r => r is { Method: "GET", Path: "/branch0/logicbytes.txt", Status: 200 });
        Assert.Contains($"\"resource_url\":{{\"0\":\"{nginx.BaseUrl}/branch0\"}}", rig.Lines("Http 数据通信").Single());
    }

    [Fact]
    public void An_update_from_version_1_to_2_runs_against_nginx_alone_and_a_second_launch_downloads_nothing()
    {
        PublishAndServe(shipped: 1, served: 2);
        var logic = "/branch0/logicbytes/" + GameFiles.Logic;
        var served = File.ReadAllBytes(Path.Combine(rig.ServerRoot, "branch0", "logicbytes", GameFiles.Logic));

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        // Only the logic differs between the versions; the support assembly stays the shipped one.
        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.Contains("资源全部下载完成", rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v2 started (dusk scene)", StringComparison.Ordinal));
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(rig.ExternalStore, "logicbytes", GameFiles.Logic)));
        var requests = nginx!.Requests;
        // It travels as the patch from the shipped version 1 that the tool published beside it, never in full.
        var release = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "branch0", ReleaseDocument.FileName)));
        var patch = release.FormsOf("logicbytes/" + GameFiles.Logic)[0];
        Assert.True(patch.IsPatch);
        var form = "/branch0/" + patch.Path;
        Assert.Contains(requests, r => r is { Method: "HEAD", Status: 200 } && r.Path == form);
        Assert.Equal(patch.Transfer.Size, requests.Where(r => r is { Method: "GET", Status: 200 or 206 } && r.Path == form).Sum(r => r.BytesSent));
        Assert.DoesNotContain(requests, r => r.Path == logic);
        Assert.Contains($"logicbytes/{GameFiles.Logic} came as {patch.Kind}", rig.Log.Messages);
        Assert.DoesNotContain(requests, r => r.Path.EndsWith(GameFiles.Support, StringComparison.Ordinal));

        var answeredBefore = requests.Count;
        rig.Relaunch();
        Assert.True(rig.RunToGame(), "the second launch did not start the game: " + rig.Result.Reason);

        Assert.Contains("需要下载的文件数量：0", rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v2 started (dusk scene)", StringComparison.Ordinal));
        Assert.DoesNotContain(nginx.Requests.Skip(answeredBefore), r => r.Path.Contains("/logicbytes/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_update_runs_against_nginx_serving_the_tree_under_a_path_of_its_host_and_nothing_beside_the_trees_is_served()
    {
        // Seen before: a version URL with a path was asked as a folder (a redirect, then a refused listing), and
        // rules written for the host's root served the history and the settings below the path as plain files.
        var www = Path.Combine(rig.Root, "www");
        var tree = Path.Combine(www, "games", "bounce");
        PublishAndServe(shipped: 1, served: 2, nginxRoot: www, serverTree: tree, path: "/games/bounce");

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Contains("需要下载的文件数量：1", rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v2 started (dusk scene)", StringComparison.Ordinal));
        var requests = nginx!.Requests;
        Assert.Equal(200, Assert.Single(requests, r => r.Path == "/games/bounce" + ServerLayout.VersionPath).Status);
        Assert.Contains(requests, r => r is { Method: "GET", Path: "/games/bounce/branch0/logicbytes.txt", Status: 200 });
        Assert.DoesNotContain(requests, r => r.Status >= 300);

        using var http = new HttpClient();
        var history = Directory.EnumerateFiles(Path.Combine(tree, "history"), "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(www, f).Replace('\\', '/')).ToList();
        Assert.NotEmpty(history);
        string[] hidden =
        [
            .. history, "/games/bounce/" + PublishPlan.VersionServerSettingsFile, "/games/bounce/" + NginxLocations.File,
            "/games/bounce/" + PublishPlan.VersionReplyFile, "/games/bounce/history/", "/games/bounce/", "/games/bounce",
        ];
        foreach (var path in hidden)
        {
            using var reply = await http.GetAsync(nginx.UrlOf(path));
            Assert.True(reply.StatusCode == System.Net.HttpStatusCode.NotFound, $"{path} answered {(int)reply.StatusCode}");
        }
    }

    /// <summary>
    /// Publishes game version <paramref name="served"/> into the rig's server tree and ships version
    /// <paramref name="shipped"/> in its package, both as the publish tool writes them; starts nginx on the
    /// tree with the tool's configuration, and the launch against it.
    /// </summary>
    private void PublishAndServe(int shipped, int served, string? nginxRoot = null, string? serverTree = null, string path = "")
    {
        var port = LoopbackPort.Free();
        var origin = $"http://127.0.0.1:{port}{path}";
        serverTree ??= rig.ServerRoot;
        var settings = Path.Combine(rig.Root, "publish.json");
        File.WriteAllText(settings, new JsonObject
        {
            ["company"] = "Sample Studio",
            ["product"] = "Sample Game",
            ["metadata"] = new JsonArray("GameSupport.dll"),
            ["build"] = rig.BuildConfig.DeepClone(),
        }.ToJsonString());
        var package = Path.Combine(rig.Root, "published");
        using var error = new StringWriter();
        var code = PublishCommand.Run(
            ["--settings", settings, "--game-bin", GameBuild(served), "--package-game-bin", GameBuild(shipped),
             "--package", package, "--server", serverTree, "--resource-origin", origin, "--version-url", origin],
            TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());

        var shippedFolder = Path.Combine(package, PackageLayout.ShippedRoot);
        var files = Directory.EnumerateFiles(Path.Combine(shippedFolder, "logicbytes"))
            .Select(path => new GameFile(Path.GetFileName(path), File.ReadAllBytes(path)))
            .ToList();
        rig.Ship(files, File.ReadAllText(Path.Combine(shippedFolder, PackageLayout.ManifestFile)));

        nginx = NginxServer.Start(nginxRoot ?? serverTree, Path.Combine(serverTree, NginxLocations.File), port);
        // The version URL the package names, as its player asks it.
        rig.Start(Launcher.PackagePlayerJson.ReadVersionUrl(package));
    }

    private static string GameBuild(int version) => Path.Combine(AppContext.BaseDirectory, "game", $"v{version}");
}
