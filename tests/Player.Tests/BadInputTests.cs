/*
 * Launches the player with input it cannot use (version replies, a manifest, a language row, a
 * debug file, logic assemblies) and checks what it logs and where it ends up. A test first
 * prepares what is shipped, served or on disk, then calls StartServer and Start, and finally runs
 * the launch for a set time or until a condition holds. Results are read from the rig's log and
 * from the static ResourcesModel, where the step Wait means that the launch is held up rather than
 * over.
 */
using Host.Logging;
using Host.Platform;
using Launcher;

namespace Player.Tests;

public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case sees another's server
    /// folder or log.
    /// </summary>
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// An empty object is reported with the same cause as an array. The third case is a proper
    /// object whose field has the wrong type, and gets a cause of its own.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{}", "not a JSON object")]
    [InlineData("{ \"downAsset\": \"many\" }", "not a version reply")]
    public void An_unusable_version_reply_is_logged_with_its_url_and_asked_again_a_second_later(string reply, string cause)
    {
        rig.StartServer();
        File.WriteAllText(Path.Combine(rig.ServerRoot, "reply.txt"), reply);
        var url = rig.Server.UrlOf("/reply.txt?");
        rig.Start(versionUrl: url);

        rig.RunFor(2.5);

        var errors = rig.Log.MessagesAt(LogLevel.Error).Where(m => m.StartsWith("version reply from " + url, StringComparison.Ordinal)).ToList();
        // Requests a second apart fall at about 0, 1 and 2 seconds, so 2.5 seconds hold three at
        // most; two are enough when the first answer comes late.
        Assert.InRange(errors.Count, 2, 3);
        Assert.All(errors, e => Assert.Contains(cause, e));
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
    }

    [Fact]
    public void A_reply_naming_a_branch_twice_is_logged_and_asked_again()
    {
        rig.StartServer();
        // The two addresses for branch 0 differ, so picking either would be a guess. The whole
        // reply is refused, unlike a repeated language key, where the last value wins.
        File.WriteAllText(Path.Combine(rig.ServerRoot, "reply.txt"), """{ "resource_url": { "0": "http://a", "0": "http://b" } }""");
        var url = rig.Server.UrlOf("/reply.txt?");
        rig.Start(versionUrl: url);

        // Reads the log afresh on each call, so the wait below sees new rejections as they arrive.
        List<string> Rejections() => [.. rig.Log.MessagesAt(LogLevel.Error).Where(m => m.StartsWith("version reply from " + url, StringComparison.Ordinal))];
        Assert.True(rig.RunUntil(() => Rejections().Count >= 2, 10), "the reply was not rejected and asked again");

        Assert.All(Rejections(), e => Assert.Contains("\"0\" more than once", e));
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
    }

    [Fact]
    public void A_reply_without_a_resource_server_for_the_branch_is_asked_again()
    {
        // The reply is well formed but names only branch 5, while this client is on branch 0.
        rig.VersionSettings(resourceUrls: """{ "5": "{origin}/branch5" }""");
        rig.StartServer();
        rig.Start();

        rig.RunFor(1.5);

        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.EndsWith("no resource server for branch 0", StringComparison.Ordinal));
        // In 1.5 seconds there is room for the first request and one repeat a second later, and no
        // more.
        Assert.Equal(2, rig.Lines("http地址:versionUrl").Count);
    }

    [Fact]
    public void A_manifest_with_a_broken_line_is_rejected_whole_and_asked_again()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files, manifest: GameFiles.Manifest(files) + "logicbytes/half-a-line.bytes\t.bytes\r\n");
        rig.StartServer();
        rig.Start();

        rig.RunFor(2);
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.StartsWith("manifest ", StringComparison.Ordinal) && m.Contains("line 3"));
        // The two good lines ahead of the broken one must not be kept either.
        Assert.Empty(ResourcesModel.Instance.assetVersions);

        rig.Serve(files);
        Assert.True(rig.RunToGame(), "the game did not start after the manifest was mended: " + rig.Result.Reason);
        // One request got the broken manifest and the next one the mended copy; no restart was
        // needed in between.
        Assert.Equal(2, rig.Lines("http地址:logicbytesUrl").Count);
    }

    [Theory]
    [InlineData(DeviceLanguage.ChineseSimplified, "zh", "正在更新 5%", "网络不稳定")]
    [InlineData(DeviceLanguage.English, "en", "Loading 5%", "Offline")]
    public void A_language_offer_that_repeats_a_key_counts_it_once_with_its_last_value_and_the_launch_goes_on(
        DeviceLanguage system, string id, string label, string tip)
    {
        // Each case meets a repeated key in a different column: "en" has Updating and then Loading
        // as its label, "zh" has two tips, of which the longer comes last. The offer itself lists
        // "zh" twice.
        rig.TableRows("Language\t{\"zh\":\"中文\",\"zh\":\"中文\",\"en\":\"English\"}\ten"
            + "\t{\"en\":\"Updating\",\"zh\":\"正在更新\",\"en\":\"Loading\"}\t{\"zh\":\"网络\",\"en\":\"Offline\",\"zh\":\"网络不稳定\"}\t");
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        // A game that offers languages is served with the language's segment in its tree.
        CopyTree(ReleaseSigner.Tree(rig), Path.Combine(ReleaseSigner.Tree(rig), id));
        rig.StartServer();
        rig.Start(rig.Options() with { Host = rig.Options().Host with { Language = system } });
        string? shownLabel = null, shownTip = null;

        Assert.True(rig.RunUntil(() =>
        {
            // Taken only once, at the first poll that finds a label, because the percentage in it
            // can move on and the window can be gone by the time the game has started.
            if (shownLabel == null && rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault() is { } window)
                (shownLabel, shownTip) = (window.m_StageDescription?.Text, window.m_NetworkTip?.Text);
            return rig.GameStarted;
        }), "the game did not start: " + rig.Result.Reason);

        Assert.Equal(id, rig.Host.Preferences.GetString("LANGUAGE_ID1", ""));
        Assert.Equal((label, tip), (shownLabel, shownTip));
        Assert.EndsWith($"/branch0/{id}/logicbytes.txt", rig.Lines("http地址:logicbytesUrl").Single());
    }

    /// <summary>
    /// The target may lie inside the source, as it does here: GetFiles returns the complete list
    /// before the first copy, so the copies are not copied again. A file already at the target
    /// makes File.Copy throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void A_debug_file_that_is_not_a_json_object_is_reported_and_the_launch_goes_on()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        // The debug file lies beside the save folder, not in it, and the parent may not exist
        // before the first start.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Folders.SaveFolder)!);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(rig.Folders.SaveFolder)!, "Debug"), "branch = 7");
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame());
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Warning), m => m.StartsWith("Debug file ", StringComparison.Ordinal) && m.Contains("ignored"));
    }

    /// <summary>
    /// Each case gets further than the one before: no usable bytes, bytes that do not load, then an
    /// assembly that loads but lacks the entry type. The last one puts the support assembly's bytes
    /// under the logic name and leaves the support file empty.
    /// </summary>
    public static TheoryData<string, Func<GameFile[], GameFile[]>, string> BrokenLogic => new()
    {
        { "missing", files => [.. files.Where(f => f.Name != GameFiles.Logic)], "was not read" },
        { "too short", files => [new(GameFiles.Logic, [1, 2]), .. files.Where(f => f.Name != GameFiles.Logic)], "was not read" },
        { "not an image", files => [new(GameFiles.Logic, [1, 2, 3, .. "this is not an assembly"u8.ToArray()]), .. files.Where(f => f.Name != GameFiles.Logic)], "could not be loaded" },
        { "no entry type", files => [new(GameFiles.Logic, [1, 2, 3, .. files.Single(f => f.Name == GameFiles.Support).Bytes]), new(GameFiles.Support, [])], "has no component type \"Launch\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLogic))]
    public void A_logic_assembly_that_cannot_start_the_game_is_reported_by_name_and_cause(string what, Func<GameFile[], GameFile[]> breakIt, string cause)
    {
        var files = breakIt(GameFiles.Build(1));
        // The manifest still lists the logic assembly; only what is shipped under that name is broken.
        var listed = files.Any(f => f.Name == GameFiles.Logic) ? files : [.. files, new GameFile(GameFiles.Logic, [9, 9, 9, 9])];
        rig.Ship(files, GameFiles.Manifest(listed));
        rig.Serve(files, manifest: GameFiles.Manifest(listed));
        rig.StartServer();
        rig.Start();

        Assert.False(rig.RunToGame(), $"a {what} logic assembly started a game");

        Assert.NotNull(rig.Result.Reason);
        Assert.Contains(GameFiles.Logic, rig.Result.Reason);
        Assert.Contains(cause, rig.Result.Reason);
        // The reason given in the result must also reach the error log, word for word.
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains(rig.Result.Reason!, StringComparison.Ordinal));
        Assert.Null(rig.Host.Scene.Find("Launch"));
    }
}
