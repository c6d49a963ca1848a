/*
 * Runs the launcher against broken installs and misbehaving servers, and reads from its log, its
 * state and the requests received how it refused them. In-process tests share one LaunchRig: files
 * are shipped and served, the server started, then the player, and RunFor or RunUntil moves its
 * time on. Bad answers come from a HostileServer, which StartWithVersionReply puts behind the
 * version URL while manifest and files stay with the rig's own server. Tests of unusable installs
 * run the player as a headless process and judge its exit code and output through
 * AssertEndedAtOnce. Dispose ends both servers' owners and puts the UI culture back, since a
 * launch changes it.
 */
using System.Globalization;
using Host.Logging;
using Launcher;

namespace Player.Tests;

/// <summary>
/// The player under a broken install and a hostile server: no crash, no silent wait, no local file read
/// for a server's answer. Each test checks that the way in was really taken.
/// </summary>
public sealed class HostileTests : IDisposable
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    private readonly LaunchRig rig = new();
    /// <summary>
    /// Read before the test body starts the player, so that Dispose can put back what the launch
    /// overwrites. The default for new threads is process-wide and would otherwise reach the tests
    /// that run after this one.
    /// </summary>
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;
    /// <summary>
    /// Stays null in tests that use only the rig's own server, hence the conditional call in
    /// Dispose.
    /// </summary>
    private HostileServer? hostile;

    public void Dispose()
    {
        rig.Dispose();
        hostile?.Dispose();
        CultureInfo.CurrentUICulture = uiCulture;
        CultureInfo.DefaultThreadCurrentUICulture = defaultUiCulture;
    }

    /// <summary>
    /// Keeps the server in the field, so that Dispose ends it and a test can read its Requests.
    /// Call it once per test, because the field holds only the latest server.
    /// </summary>
    private HostileServer Hostile(Func<RawRequest, RawAnswer> answer) => hostile = new HostileServer(answer);

    /// <summary>
    /// Queries the log at each read, so it can serve as a RunUntil condition. These lines are for
    /// replies that arrived and could not be used.
    /// </summary>
    private IReadOnlyList<string> Rejections => rig.Lines("version reply from ");

    /// <summary>
    /// Requests that brought no reply to judge, such as a refused redirect or a cut connection, as
    /// against the Rejections above.
    /// </summary>
    private IReadOnlyList<string> VersionFailures => rig.Lines("http 数据通讯: VersionUtility:");

    /// <summary>Ships and serves version 1; the version reply comes from <paramref name="reply"/>.</summary>
    private void StartWithVersionReply(Func<RawRequest, RawAnswer> reply)
    {
        // The same files are shipped and served, so the version reply is the one thing wrong in
        // the tests built on this.
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        // The version request goes to a path under /center/, which the cookie test relies on to
        // tell it from the request that follows the redirect.
        rig.Start(versionUrl: Hostile(reply).Url("/center/appversion_new.php/?"));
    }

    /// <summary>
    /// The tree on disk is complete and holds version 2, so a player that followed the file address
    /// would find something to load. With a retry one second after a failure, 1.5 seconds hold the
    /// requests at about 0 s and 1 s, hence the count of two.
    /// </summary>
    [Fact]
    public void A_resource_URL_that_is_a_file_location_is_refused_and_asked_for_again()
    {
        // A whole resource tree on the local disk, as a file address would find it.
        var local = Path.Combine(rig.Root, "local-tree");
        var files = GameFiles.Build(2);
        // CreateDirectory returns the folder whether or not it existed, so it can be called again
        // for the next file. The manifest then goes beside logicbytes, not inside it.
        foreach (var f in files) File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(local, "logicbytes")).FullName, f.Name), f.Bytes);
        File.WriteAllText(Path.Combine(local, "logicbytes.txt"), GameFiles.Manifest(files));
        var address = new Uri(local).AbsoluteUri;
        StartWithVersionReply(_ => RawAnswer.Json($$"""{ "resource_url": { "0": "{{address}}" } }"""));

        rig.RunFor(1.5);

        Assert.Equal(2, rig.Lines("http地址:versionUrl").Count);
        Assert.All(Rejections, r => Assert.EndsWith($"resource_url.\"0\" is \"{address}\", not an http or https address", r));
        // Assert.All passes on an empty list, so this count is what proves that the refusals
        // happened.
        Assert.Equal(2, Rejections.Count);
        // No manifest request was logged and the step is still Wait, so the refused address never
        // became the resource address.
        Assert.Empty(rig.Lines("http地址:logicbytesUrl"));
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
    }

    /// <summary>
    /// The reply is well-formed JSON with a number where a text belongs. It must end in a refusal
    /// that quotes the value found, followed by a retry, and not in an exception out of the parser.
    /// </summary>
    [Fact]
    public void A_resource_URL_that_is_not_a_text_is_refused_and_asked_for_again()
    {
        StartWithVersionReply(_ => RawAnswer.Json("""{ "resource_url": { "0": 5 } }"""));

        rig.RunFor(1.5);

        Assert.Equal(2, Rejections.Count);
        Assert.All(Rejections, r => Assert.EndsWith("resource_url.\"0\" is 5, not a text", r));
        Assert.Empty(rig.Lines("http地址:logicbytesUrl"));
    }

    /// <summary>
    /// The redirect fails the request itself, so it shows among VersionFailures and not among
    /// Rejections. Two failures in 1.5 seconds show that the retry goes on as after other failures.
    /// </summary>
    [Fact]
    public void A_version_request_redirected_to_a_file_location_is_not_followed()
    {
        StartWithVersionReply(_ => RawAnswer.Redirect("file:///etc/passwd"));

        rig.RunFor(1.5);

        Assert.Equal(2, VersionFailures.Count);
        Assert.All(VersionFailures, f => Assert.EndsWith("redirected to \"file:///etc/passwd\"; only http and https addresses are followed", f));
        // A refused redirect is treated as an ordinary failed request and leaves nothing at error
        // level.
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Here the version reply is good and names the hostile server as the resource address, so the
    /// redirect meets the manifest request instead. A manifest is asked for again after three
    /// seconds, so 3.5 seconds hold two requests, at about 0 s and 3 s.
    /// </summary>
    [Fact]
    public void A_manifest_request_redirected_to_a_file_location_is_not_followed()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        // Redirects whatever is asked of it, so the release document requested beside the manifest
        // gets the same answer.
        var resources = Hostile(_ => RawAnswer.Redirect("file:///etc/passwd"));
        rig.VersionSettings(resourceUrls: $$"""{ "0": "{{resources.Url("/branch0")}}" }""");
        rig.StartServer();
        rig.Start();

        rig.RunFor(3.5);

        Assert.Equal(2, rig.Lines("http地址:logicbytesUrl").Count);
        // Beside each manifest request, the release document that would name the files' smaller forms.
        Assert.Equal(2, resources.Requests.Count(r => r.Target.EndsWith("/logicbytes.txt", StringComparison.Ordinal)));
        Assert.Equal(2, resources.Requests.Count(r => r.Target.EndsWith("/release.json", StringComparison.Ordinal)));
        Assert.All(rig.Lines("http 数据通讯: RequestLogicBytes:"), l => Assert.EndsWith("result:ConnectionError", l));
        Assert.Contains(rig.Log.Messages, m => m.EndsWith("redirected to \"file:///etc/passwd\"; only http and https addresses are followed", StringComparison.Ordinal));
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
        // No asset version was recorded, so nothing was taken from the redirect target.
        Assert.Empty(ResourcesModel.Instance.assetVersions);
    }

    // The two ways a server can end a connection before its reply: each attempt is one request on the wire.
    [Theory]
    [InlineData("closed", "the server closed the connection before its answer was complete")]
    [InlineData("reset", "the server reset the connection")]
    public void A_connection_ended_before_the_reply_is_one_request_per_attempt_and_said_as_such(string how, string said)
    {
        // Close and Reset end the connection in different ways, and the log must tell them apart;
        // the expected text comes in as the second argument.
        StartWithVersionReply(_ => how == "closed" ? new RawAnswer.Close() : new RawAnswer.Reset());

        rig.RunFor(2.5);

        // With retries a second apart, 2.5 seconds have room for requests at about 0, 1 and 2 s.
        // Two are accepted as well, since an attempt takes time of its own.
        var attempts = rig.Lines("http地址:versionUrl").Count;
        Assert.InRange(attempts, 2, 3);
        // Nothing underneath sends a request again.
        Assert.Equal(attempts, hostile!.Requests.Count);
        Assert.All(VersionFailures, f => Assert.EndsWith("result:" + said, f));
    }

    /// <summary>
    /// Follows the static versionUrlResult over two requests: it holds the first reply after the
    /// refusal and is cleared when the second request is logged.
    /// </summary>
    [Fact]
    public void A_rejected_reply_is_kept_only_until_the_next_request_goes_out()
    {
        StartWithVersionReply(_ => RawAnswer.Json("""{ "notice_flag": {}, "resource_url": null }"""));

        Assert.True(rig.RunUntil(() => Rejections.Count > 0, 2), "the reply was not rejected");

        // The kept text is not the raw reply: the empty object sent for notice_flag has become
        // null.
        Assert.Equal("""{ "notice_flag": null, "resource_url": null }""", ResourcesModel.versionUrlResult);
        // Until the next request goes out, so that two large replies are never held at once.
        Assert.True(rig.RunUntil(() => rig.Lines("http地址:versionUrl").Count == 2, 2));
        Assert.Null(ResourcesModel.versionUrlResult);
    }

    /// <summary>
    /// An empty array is valid JSON but not the object a version reply must be, so each answer
    /// counts as one more failure until the window shows its tip.
    /// </summary>
    [Fact]
    public void Unusable_replies_again_and_again_show_the_network_tip()
    {
        StartWithVersionReply(_ => RawAnswer.Json("[]"));

        Assert.True(rig.RunUntil(() => rig.Host.Scene.FindAll<LaunchExWin>().Count == 1, 2), "the launch window never opened");
        // The failure limit is read from the window itself, so the running time and the expected
        // count below follow it if it changes.
        var window = rig.Host.Scene.FindAll<LaunchExWin>()[0];

        // The retries come every second until eight have failed; the ninth waits two seconds (the back-off at the rig's jitter).
        rig.RunFor(window.AllTimes + 1.5);

        // Were AllTimes 8, refusals would come at about 0 to 7 s and, after the longer wait, at 9
        // s: nine by 9.5 s, which is AllTimes + 1. The extra half second keeps the end of the run
        // clear of a retry.
        Assert.Equal(window.AllTimes + 1, Rejections.Count);
        Assert.True(HttpBehaviour.ConnectAllTimes >= window.AllTimes, $"{HttpBehaviour.ConnectAllTimes} failures counted");
        Assert.True(window.m_NetworkContainer!.Owner.Active, "the network tip is not shown");
    }

    /// <summary>
    /// A GET has no body and so normally no content type. The header has to be added on purpose,
    /// and a change in how requests are built could drop it without another sign.
    /// </summary>
    [Fact]
    public void A_GET_carries_the_form_content_type()
    {
        StartWithVersionReply(_ => RawAnswer.Json("[]"));

        Assert.True(rig.RunUntil(() => Rejections.Count > 0, 2), "no version reply came");

        // Single also shows that the run stopped at the first refusal, before a retry went out.
        var request = Assert.Single(hostile!.Requests);
        Assert.Equal(("GET", FormContentType), (request.Method, request.Header("Content-Type")));
    }

    [Fact]
    public void A_cookie_set_on_a_redirect_goes_with_the_request_that_follows_it()
    {
        // Answers by path: a request under /center/ is redirected and given the cookie, and what
        // follows it gets a reply that is refused. That refusal is the sign that the redirect was
        // followed.
        StartWithVersionReply(r => r.Target.StartsWith("/center/", StringComparison.Ordinal)
            ? RawAnswer.Redirect("/followed", ("Set-Cookie", "session=abc; Path=/"))
            : RawAnswer.Json("[]"));

        Assert.True(rig.RunUntil(() => Rejections.Count > 0, 2), "the redirect was not followed to a reply");

        var followed = Assert.Single(hostile!.Requests, r => r.Target == "/followed");
        Assert.Equal("session=abc", followed.Header("Cookie"));
    }

    /// <summary>
    /// The body is 100,023 characters long: 100,000 of filler and 23 of JSON around it. The log may
    /// hold its beginning and must state the full length.
    /// </summary>
    [Fact]
    public void A_body_far_over_1_KiB_is_logged_cut_short()
    {
        var body = $$"""{ "ResourceAward": "{{new string('x', 100_000)}}" }""";
        // Raised far above the body's size, so that the reply limit plays no part and the body
        // gets as far as being logged. It must be set before the player starts.
        rig.BuildConfig["m_MaxVersionReplyBytes"] = 1_000_000;
        StartWithVersionReply(_ => RawAnswer.Json(body));

        Assert.True(rig.RunUntil(() => Rejections.Count > 0, 2), "no version reply came");

        var logged = Assert.Single(rig.Lines("Http 数据通信 "));
        // The lower bound shows that a useful part of the body is kept; the upper one leaves room
        // for the text before it and the length note after it.
        Assert.InRange(logged.Length, 1024, 1400);
        Assert.EndsWith($"[{body.Length} characters in all]", logged);
        // Covers the other messages too: a refusal that quoted the whole body would undo the cut.
        Assert.All(rig.Log.Messages, m => Assert.True(m.Length < 2048, $"a log line of {m.Length} characters"));
    }

    [Fact]
    public void A_metadata_assembly_that_is_not_an_image_stops_the_hand_over_before_the_teardown()
    {
        // Only the bytes of the support assembly change; its name stays, so it is still handled as
        // that assembly. The altered set is both shipped and served, so the two sides agree and
        // the fault shows when the file is registered.
        var files = GameFiles.Build(1).Select(f => f.Name == GameFiles.Support ? f with { Bytes = "not an assembly"u8.ToArray() } : f).ToArray();
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        rig.Start();

        Assert.False(rig.RunToGame(10), "a game started without its support assembly");

        Assert.Contains(rig.Lines("RegisterSupplementaryMetadata:"), l => l.EndsWith("ret:NotPortableExecutable", StringComparison.Ordinal));
        var failure = rig.Result.Reason;
        Assert.NotNull(failure);
        // The reason must name both the missing need and the registration that failed, so that the
        // report leads back to the file at fault.
        Assert.Contains("needs GameSupport", failure);
        Assert.Contains($"registering {GameFiles.Support} gave NotPortableExecutable", failure);
        // Found before the teardown: the launcher is still there to report it.
        Assert.True(ResourcesModel.IsValid());
        Assert.Null(rig.Host.Scene.Find("Launch"));
    }

    /// <summary>
    /// Starts from German, because on a machine already in en-US the UI culture checks would pass
    /// without the player doing anything. The default for new threads is checked too, since threads
    /// started later take their UI culture from it.
    /// </summary>
    [Fact]
    public void A_machine_in_another_display_language_runs_in_en_US()
    {
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
        StartWithVersionReply(_ => RawAnswer.Json("[]"));

        rig.RunFor(0.1);

        Assert.Equal(("en-US", "en-US", "en-US"), (CultureInfo.CurrentCulture.Name, CultureInfo.CurrentUICulture.Name, CultureInfo.DefaultThreadCurrentUICulture?.Name));
    }

    /// <summary>The player, as a process, headless, over the rig's package and server, with this data folder.</summary>
    private PlayerProcess RunPlayer(string dataFolder)
    {
        // The child process reads the configuration from disk, so changes a test made to
        // rig.BuildConfig must be written out before it starts.
        rig.WriteBuildConfig();
        return PlayerProcess.Run("--headless", "--platform", "android", "--package", rig.Folders.PackageFolder, "--data", dataFolder,
            "--version-url", rig.ServerVersionUrl, "--headless-limit", "30");
    }

    /// <summary>
    /// Exit code 1 alone does not tell a reported stop from other failures. The output must
    /// therefore name the cause, and show neither a crash nor the message for a launch that ran out
    /// of its time limit.
    /// </summary>
    private static void AssertEndedAtOnce(PlayerProcess player, string cause)
    {
        Assert.Equal(1, player.ExitCode);
        Assert.DoesNotContain("Unhandled exception", player.Output, StringComparison.Ordinal);
        Assert.Contains(player.Lines, l => l.Contains(cause, StringComparison.Ordinal));
        // Ended for that cause, not by running out its limit.
        Assert.DoesNotContain("did not start within", player.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same unusable path is tried both ways: headless, the run ends with exit code 1; with a
    /// window, the game still starts and the player is told.
    /// </summary>
    [Fact]
    public void A_data_folder_that_is_a_file_ends_a_headless_run_at_once_and_a_windowed_one_says_so()
    {
        rig.ShipServeAndStartServer();
        var data = Path.Combine(rig.Root, "data-is-a-file");
        File.WriteAllText(data, "not a folder");

        AssertEndedAtOnce(RunPlayer(data), $"the data folder {data} cannot be used (");

        // With a window, the launch goes on without the folder and says so on screen.
        using var window = new WindowStandIn();
        rig.Start(rig.Options() with { Headless = false, Host = rig.Options().Host with { SaveFolder = data } }, window);
        // Noted while frames run, and kept after that: the launch window need not exist any more
        // once the game has started.
        string? shown = null;
        Assert.True(rig.RunUntil(() =>
        {
            // The pattern fails quietly while there is no window or its container is missing or
            // hidden, so the text is taken only while the tip is on screen.
            if (rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault() is { m_NetworkContainer.Owner.Active: true } open) shown = open.m_NetworkTip?.Text;
            return rig.GameStarted;
        }), "the game did not start without its data folder: " + rig.Result.Reason);
        Assert.StartsWith($"the data folder {data} cannot be used (", shown);
        Assert.Contains(window.Texts, t => t.StartsWith("the data folder ", StringComparison.Ordinal));
        // Sets a preference once the game runs, to show that saving neither throws nor replaces
        // the file that stands where the folder should be.
        rig.Host.Preferences.SetInt("probe", 1);
        Assert.Equal("not a folder", File.ReadAllText(data));
    }

    [Fact]
    public void A_data_folder_whose_log_file_cannot_be_opened_ends_a_headless_run_at_once()
    {
        rig.ShipServeAndStartServer();
        var data = Path.Combine(rig.Root, "data");
        // A directory with the log's name cannot be opened as a file, whatever rights the test
        // runs with. The call also creates the data folder, so that folder itself is in order.
        Directory.CreateDirectory(Path.Combine(data, "launcher.log"));

        AssertEndedAtOnce(RunPlayer(data), $"the data folder {data} cannot be used (");
    }

    [Fact]
    public void An_install_without_its_initial_function_table_ends_at_once_asking_nobody()
    {
        rig.ShipServeAndStartServer();
        // Deleted after shipping, which would otherwise put the file back.
        File.Delete(Path.Combine(rig.Shipped, "config", "InitialFunction.txt"));

        var player = RunPlayer(Path.Combine(rig.Root, "data"));

        AssertEndedAtOnce(player, "the install cannot launch: the initial function table cannot be read: ");
        Assert.Contains(player.Lines, l => l.Contains("InitialFunction.txt", StringComparison.Ordinal) && l.Contains("cannot launch", StringComparison.Ordinal));
        // An empty request list shows that the launch stopped before it asked the server for
        // anything.
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void A_build_without_its_configuration_ends_at_once_asking_nobody()
    {
        rig.ShipServeAndStartServer();
        // Written first, so that the package is complete but for the one file that
        // PlayerProcessWithout then removes.
        rig.WriteBuildConfig();
        var player = PlayerProcessWithout("VersionConfigEx.txt");

        AssertEndedAtOnce(player, "holds no package (no text/VersionConfigEx.txt)");
        // Nobody was asked anything as nobody.
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void A_build_whose_configuration_is_broken_ends_at_once_and_says_so_once()
    {
        rig.ShipServeAndStartServer();
        // A text where a whole number belongs; RunPlayer writes it to disk for the child to read.
        rig.BuildConfig["m_Branch"] = "two";
        var player = RunPlayer(Path.Combine(rig.Root, "data"));

        AssertEndedAtOnce(player, "member m_Branch does not hold a whole number");
        // Said once, by the read that found it, and then as the reason the launch stopped: not at every read.
        Assert.Single(player.Lines, l => l.Contains("member m_Branch", StringComparison.Ordinal) && !l.Contains("cannot launch", StringComparison.Ordinal));
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// Unlike RunPlayer it does not write the build configuration, which could bring the deleted
    /// file back, so the caller writes it beforehand. File.Delete is silent about a missing file,
    /// so a misspelt name would remove nothing.
    /// </summary>
    private PlayerProcess PlayerProcessWithout(string textResource)
    {
        File.Delete(Path.Combine(rig.Folders.TextFolder, textResource));
        return PlayerProcess.Run("--headless", "--platform", "android", "--package", rig.Folders.PackageFolder, "--data", Path.Combine(rig.Root, "data"),
            "--version-url", rig.ServerVersionUrl, "--headless-limit", "30");
    }

    /// <summary>Manifests the player cannot use, by what is wrong with them, each with the reason it gives.</summary>
    public static TheoryData<string, string> UnusableManifests => new()
    {
        { "a path outside logicbytes/", "does not start with \"logicbytes/\"" },
        { "an extension that does not give the name back", "does not end with the extension \".dll\"" },
        { "bare line feeds", "line 1: the lines end in LF alone and must end in CR LF" },
        { "no lines", "it lists no files" },
        { "no logic assembly", "it has no entry for the logic assembly \"logicbytes/Assembly-CSharp.dll.bytes\"" },
    };

    /// <summary>
    /// Spoils one thing in a valid version 1 manifest. For the extension case, a name ending in
    /// .dll.bytes is listed with .dll in place of .bytes, so the name no longer ends with its
    /// extension. Replace changes nothing when its pattern is absent; the test then fails for want
    /// of a refusal. A case without an arm here throws.
    /// </summary>
    private static string Manifest(string wrong)
    {
        var manifest = GameFiles.Manifest(GameFiles.Build(1));
        return wrong switch
        {
            "a path outside logicbytes/" => manifest.Replace("logicbytes/Assembly", "other/Assembly", StringComparison.Ordinal),
            "an extension that does not give the name back" => manifest.Replace(".dll.bytes\t.bytes", ".dll.bytes\t.dll", StringComparison.Ordinal),
            "bare line feeds" => manifest.Replace("\r\n", "\n", StringComparison.Ordinal),
            "no lines" => "",
            "no logic assembly" => GameFiles.Manifest(GameFiles.Build(1).Where(f => f.Name != GameFiles.Logic)),
            _ => throw new ArgumentOutOfRangeException(nameof(wrong), wrong, null),
        };
    }

    [Theory]
    [MemberData(nameof(UnusableManifests))]
    public void A_manifest_the_player_cannot_use_is_refused_with_its_reason_and_asked_for_again(string wrong, string reason)
    {
        var manifest = Manifest(wrong);
        var files = GameFiles.Build(1);
        rig.Ship(files);
        // Only the manifest is replaced; the files behind it are served intact, so a refusal can
        // come from nothing but the manifest.
        rig.Serve(files, manifest: manifest);
        rig.StartServer();
        rig.Start();

        rig.RunFor(3.5);

        // Unlike a refused redirect, an unusable manifest is logged as an error. In 3.5 seconds
        // there are two, from the requests at about 0 s and 3 s.
        var rejections = rig.Log.MessagesAt(LogLevel.Error).Where(m => m.StartsWith("manifest ", StringComparison.Ordinal) && m.Contains(" rejected: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rejections.Count);
        Assert.All(rejections, r => Assert.Contains(reason, r));
        // Asked again, three seconds on, and nothing of it taken meanwhile.
        Assert.Equal(2, rig.Lines("http地址:logicbytesUrl").Count);
        Assert.Empty(ResourcesModel.Instance.assetVersions);
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
    }
}
