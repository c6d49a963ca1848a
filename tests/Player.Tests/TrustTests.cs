/*
 * Checks which updates a build accepts, depending on the release keys, game id and size caps in
 * its configuration. A test ships files in the package, serves files from the rig's server, signs
 * a release document over them where one is needed, puts the trusted keys in the build, and then
 * starts the server and the player. Signing follows serving, and all configuration is done before
 * the start. Launches that should succeed run until the game starts; those that should be refused
 * run for a bounded time, after which the log, the request list and the stored state are examined.
 */
using DirerAdaVEZ;
using Host.Logging;
using Host.Resources;
using Launcher;
using Launcher.Contract;

namespace Player.Tests;

public sealed class TrustTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so every row has its own rig and no log,
    /// preference or stored file passes from one to the next.
    /// </summary>
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("old")]
    [InlineData("new")]
    public void A_build_naming_the_old_and_the_new_key_accepts_a_release_signed_with_either(string signedWith)
    {
        using var oldKey = new ReleaseSigner();
        using var newKey = new ReleaseSigner();
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        (signedWith == "old" ? oldKey : newKey).Sign(rig, release: 42);
        // Both keys are trusted in both rows and just the signer changes, as when a build has to
        // bridge a change of keys.
        ReleaseSigner.Trust(rig, oldKey, newKey);
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Contains("updates must be signed by one of the build's 2 release key(s)", rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("release 42 accepted", StringComparison.Ordinal));
        // Kept, so that a later launch refuses anything older.
        Assert.Equal("42", rig.Host.Preferences.GetString(ReleaseFloor.PreferenceKeyOf((signedWith == "old" ? oldKey : newKey).KeyId), ""));
    }

    /// <summary>
    /// An entry added to the release document alone; the served manifest has no line for it.
    /// </summary>
    private const string Extra = "logicbytes/Extra.dll.bytes";

    [Theory]
    [InlineData("names a file the manifest does not list", "release 5 lists 3 files, the manifest 2")]
    [InlineData("leaves out a file the manifest lists", "logicbytes/GameSupport.dll.bytes is not in release 5")]
    [InlineData("gives a file another size", "bytes in the manifest but")]
    public void A_signed_manifest_is_not_used_when_its_release_describes_other_files(string release, string mismatch)
    {
        using var publisher = new ReleaseSigner();
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        // The served files and their manifest stay the same in every row; just the signed
        // description changes. The manifest lists 2 files, so the first row describes 3, the
        // second leaves out the support assembly, and the last adds one zero byte to it so that
        // its size is off by one. The signature itself is good, so the mismatch is what must stop
        // the update.
        publisher.Sign(rig, release: 5, describe: files => release switch
        {
            "names a file the manifest does not list" => [.. files, KeyValuePair.Create(Extra, new byte[] { 1 })],
            "leaves out a file the manifest lists" => files.Where(f => f.Key != "logicbytes/" + GameFiles.Support),
            _ => files.Select(f => f.Key == "logicbytes/" + GameFiles.Support ? KeyValuePair.Create(f.Key, (byte[])[.. f.Value, 0]) : f),
        });
        ReleaseSigner.Trust(rig, publisher);
        rig.StartServer();
        rig.Start();

        // No game start is expected, so there is nothing to wait for; eight seconds leaves room
        // for the second request checked below.
        rig.RunFor(8);

        Assert.False(rig.GameStarted);
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains("/branch0/logicbytes.txt rejected: ", StringComparison.Ordinal)
            && m.Contains(mismatch, StringComparison.Ordinal));
        // A mismatch sends the player back to the release document, not just to the manifest, so a
        // release corrected on the server can be picked up.
        Assert.True(rig.Lines("http地址:releaseUrl").Count >= 2, "the release was not asked for again");
        // The slash after "logicbytes" keeps the manifest, logicbytes.txt, out of the match. No
        // game file may be requested under a manifest that was turned down.
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("/logicbytes/", StringComparison.Ordinal));
    }

    // A build's game is its "Game" resource, not the default that a build without one takes itself for.
    [Theory]
    [InlineData("rocket", true)]
    [InlineData(PackageLayout.DefaultGameId, false)]
    public void A_build_that_ships_a_game_id_takes_only_releases_of_that_game(string signedFor, bool accepted)
    {
        using var publisher = new ReleaseSigner();
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        // Gives the build its own game id, "rocket", as a text resource. The second row signs for
        // the default id, which must not pass as a match.
        File.WriteAllText(Path.Combine(rig.Folders.TextFolder, PackageLayout.GameIdResource + FolderTextResources.Extension), "rocket");
        publisher.Sign(rig, release: 5, game: signedFor);
        ReleaseSigner.Trust(rig, publisher);
        rig.StartServer();
        rig.Start();

        // The accepted row ends as soon as the launch is over; the refused one uses up the eight
        // seconds.
        rig.RunUntil(() => rig.Player.Result.IsOver, seconds: 8);

        Assert.Equal(accepted, rig.GameStarted);
        // The id goes out in the query in both rows, whether or not the release that comes back is
        // accepted.
        Assert.Contains(rig.Server.Requests, r => r.Query.Contains("game=rocket", StringComparison.Ordinal));
        if (!accepted)
            Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.EndsWith($"is for game \"{signedFor}\", not this client's game \"rocket\"", StringComparison.Ordinal));
    }

    // Seen on a platform whose cryptography cannot import ECDSA keys: the failure came with a stack trace.
    [Fact]
    public void A_release_key_that_cannot_be_read_is_one_error_line_naming_it_and_no_update_is_accepted()
    {
        using var publisher = new ReleaseSigner();
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        publisher.Sign(rig, release: 5);
        // The PEM labels are in order but the body is no key, so the failure comes from importing
        // the key and not from a missing entry. The config is set directly, since
        // ReleaseSigner.Trust would put a usable key there.
        rig.BuildConfig["m_ReleaseKeys"] = new System.Text.Json.Nodes.JsonArray("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----");
        rig.StartServer();
        rig.Start();

        rig.RunFor(8);

        // Exactly one line, even after eight seconds of running: the failure must not be logged
        // again with each further attempt.
        var failure = Assert.Single(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains("release keys cannot be used", StringComparison.Ordinal));
        Assert.StartsWith("the build's release keys cannot be used (key 1, id 709e80c88487…, cannot be read as an ECDSA key (", failure);
        Assert.DoesNotContain('\n', failure);
        // Stack trace lines in .NET begin with "   at ", so this catches a trace at any log level.
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Messages, m => m.StartsWith("release 5 accepted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_naming_no_key_launches_as_before_after_one_warning_that_updates_are_not_authenticated()
    {
        rig.ShipServeAndStartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        // A build without keys still updates, but it has to say once that nothing proves where the
        // updates come from.
        Assert.Single(rig.Log.MessagesAt(LogLevel.Warning), m => m.Contains("updates are not authenticated", StringComparison.Ordinal));
        // The release document is asked for only as a hint of smaller forms; no signature is looked for.
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains(".sig", StringComparison.Ordinal));
        Assert.Contains(rig.Lines(""), l => l.Contains("no release document", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("m_MaxVersionReplyBytes", 50, false, "/center/appversion_new.php/?", "http地址:versionUrl")]
    [InlineData("m_MaxManifestBytes", 100, false, "/branch0/logicbytes.txt", "http地址:logicbytesUrl")]
    [InlineData("m_MaxManifestBytes", 100, true, "/branch0/logicbytes.txt", "http地址:logicbytesUrl")]
    [InlineData("m_MaxReleaseDocumentBytes", 100, true, "/branch0/release.json", "http地址:releaseUrl")]
    public void A_reply_over_the_cap_the_build_sets_is_cut_off_named_with_its_url_and_cap_and_asked_for_again(
        string cap, int bytes, bool signed, string path, string request)
    {
        // The caps of 50 and 100 bytes are below the size of the replies they apply to. The
        // manifest is tried with and without a key. The release document's row needs one, because
        // a build without a key treats that document as a mere hint.
        using var publisher = new ReleaseSigner();
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        if (signed)
        {
            publisher.Sign(rig, release: 1);
            ReleaseSigner.Trust(rig, publisher);
        }
        rig.BuildConfig[cap] = bytes;
        rig.StartServer();
        rig.Start();

        rig.RunFor(8);

        Assert.False(rig.GameStarted);
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains($"{rig.Server.UrlOf(path)}", StringComparison.Ordinal)
            && m.Contains($"cap of {bytes} bytes", StringComparison.Ordinal));
        // Counting the request's log lines shows that an oversized reply is retried like any
        // failed fetch and does not end the launch.
        Assert.True(rig.Lines(request).Count >= 2, "the reply over its cap was not asked for again");
    }

    [Fact]
    public void A_build_that_skips_downloads_and_names_a_key_loads_no_stored_file_and_runs_what_it_ships()
    {
        using var publisher = new ReleaseSigner();
        // The package holds version 1 and the store version 2, so the version that starts shows
        // whose code ran.
        var shipped = GameFiles.Build(1);
        rig.Ship(shipped);
        // Written by someone else: the same manifest entry's name, other code.
        rig.Store(GameFiles.Build(2));
        // With downloads skipped no release is fetched, so nothing can vouch for the stored files,
        // and the trusted key makes that vouching a condition.
        rig.BuildConfig["m_AssetAccess"] = (int)VersionConfigEx.InstalledAsset.IngoreDownLoad;
        ReleaseSigner.Trust(rig, publisher);
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v1 started", StringComparison.Ordinal));
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains("is not loaded: no accepted release vouches for it", StringComparison.Ordinal));
        // The stored logic file must also be gone afterwards, not merely passed over in this
        // launch.
        Assert.False(File.Exists(Path.Combine(rig.ExternalStore, "logicbytes", GameFiles.Logic)));
    }
}
