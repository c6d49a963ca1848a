/*
 * Tests the `player` command by starting the built linux-x64 player as its own process, by reading
 * the files in its output folder, and by calling the tool in-process with mistakes it must refuse.
 * The build comes from ShippedPlayer.Shared, whose server records the requests it gets, so a test
 * that judges requests clears them before it starts the player. Each test also has a scratch
 * folder for the working folder and user data handed to the player. Dispose deletes that folder
 * and leaves the shared build in place.
 */
using System.Reflection.PortableExecutable;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>The linux-x64 player the <c>player</c> command builds, started as a player would start it.</summary>
public sealed class PlayerCommandTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Taken from a static member, so the folder, the package and the request list are the same
    /// objects for each test here. Treat the files as read-only: a change would show up in the byte
    /// comparison of package and output.
    /// </summary>
    private readonly ShippedPlayer shipped = ShippedPlayer.Shared;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees user data or
    /// logs left by another.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("shipped-player-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string UserData => Path.Combine(scratch, "user-data");

    /// <summary>Where a player with no --data keeps its data: the per-user folder of the build's company and product.</summary>
    private string DataFolder => Path.Combine(UserData, "Sample Studio", "Sample Game");

    /// <summary>
    /// The folder lies away from the player's own and has a space in its name, so a player that
    /// looked for its package in the current directory would not find it.
    /// </summary>
    private string WorkingFolder()
    {
        var folder = Path.Combine(scratch, "somewhere else");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void Started_from_another_folder_the_player_finds_its_package_beside_itself_and_starts_the_game_without_downloading_what_it_ships()
    {
        // Must come before the start: the assertions below judge the whole request list, and a
        // download recorded earlier would fail them.
        shipped.Server.ClearRequests();

        using var player = shipped.Start(WorkingFolder(), UserData, "--headless");
        var exit = player.WaitForExit(Limit);

        Assert.True(exit == 0, $"the shipped player ended with {exit}:\n{player.Output}");
        Assert.Contains("sample game logic v1 started", player.Output);
        Assert.Contains($"package {shipped.Folder}", player.Output);
        // The log line reads "number of files to download: 0". Plain File.ReadAllText will do here
        // because the player has already exited.
        Assert.Contains("需要下载的文件数量：0", File.ReadAllText(Path.Combine(DataFolder, "launcher.log")));
        var requests = shipped.Server.Requests;
        Assert.Contains(requests, r => r.Path.StartsWith("/center/appversion_new.php", StringComparison.Ordinal));
        Assert.Contains(requests, r => r.Path.EndsWith("/logicbytes.txt", StringComparison.Ordinal));
        // Seen before: a shipped player downloaded both of the files it ships on its first start.
        Assert.DoesNotContain(requests, r => r.Path.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "logicbytes")), "nothing should have been downloaded into the data folder");
    }

    [Fact]
    public void With_no_options_at_all_the_player_opens_its_window_and_starts_the_game()
    {
        DisplayCheck.Require();
        var log = Path.Combine(DataFolder, "launcher.log");

        using var player = shipped.Start(WorkingFolder(), UserData);
        // Two events end the wait early: the log shows the game's start line, or the process has
        // exited, so a crash does not cost the full 60 seconds. File.Exists comes first because
        // the log is not there until the player has written it.
        var started = SpinWait.SpinUntil(() => player.Process.HasExited || (File.Exists(log) && Read(log).Contains("sample game logic v1 started", StringComparison.Ordinal)), Limit);

        Assert.True(started, $"the game did not start within {Limit.TotalSeconds:0} s:\n{player.Output}");
        // Needed although `started` is true, since an exit also ends the wait above. A windowed
        // player is expected to be still running here.
        if (player.Process.HasExited) Assert.Fail($"the windowed player ended by itself ({player.Process.ExitCode}):\n{player.Output}");
        Assert.DoesNotContain("[error]", Read(log));
    }

    [Fact]
    public void The_output_carries_its_own_runtime_compiled_ahead_of_time_with_the_package_beside_it()
    {
        var folder = shipped.Folder;
        Assert.True(File.Exists(Path.Combine(folder, "libcoreclr.so")), "a self-contained player carries its runtime");
        Assert.True(File.Exists(Path.Combine(folder, "libraylib.so")), "the window's native library ships beside the player");
        foreach (var assembly in new[] { "Launcher.App.dll", "Launcher.dll", "Host.dll", "Host.Raylib.dll", "Launcher.Contract.dll" })
        {
            // PEReader owns the stream it is given and closes it when disposed. Ahead-of-time code
            // is found through the managed native header directory of the CLR header, whose size
            // is 0 in an assembly that holds IL only.
            using var image = new PEReader(File.OpenRead(Path.Combine(folder, assembly)));
            Assert.True(image.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not ReadyToRun");
        }
        // Walks the package and not the output, so additional files in the output are fine, while
        // a missing or altered package file fails. The walk yields files only, which is why the
        // empty data folder needs its own check below.
        foreach (var file in Directory.EnumerateFiles(shipped.Package, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped.Package, file);
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(folder, relative)));
        }
        Assert.True(Directory.Exists(Path.Combine(folder, "data")), "the package's empty application data folder ships too");
        Assert.Empty(Directory.EnumerateFiles(folder, "Launcher*.xml"));
    }

    [Theory]
    [InlineData("runtime", "--runtime: \"linux-arm\" is not offered")]
    [InlineData("package", "holds no package")]
    [InlineData("output", "is not empty and holds no player written before")]
    [InlineData("inside", "must lie apart")]
    public void A_mistake_is_one_line_and_nothing_is_written(string mistake, string said)
    {
        var notPackage = Path.Combine(scratch, "not-a-package");
        Directory.CreateDirectory(notPackage);
        var someonesFiles = Path.Combine(scratch, "someones-files");
        Directory.CreateDirectory(someonesFiles);
        File.WriteAllText(Path.Combine(someonesFiles, "notes.txt"), "keep me");
        // Each case spoils one of the three values and keeps the other two usable, so the message
        // can only be about that one. The last arm serves "inside", where the output would lie
        // within the package.
        var (package, runtime, output) = mistake switch
        {
            "runtime" => (shipped.Package, "linux-arm", Path.Combine(scratch, "out")),
            "package" => (notPackage, "linux-x64", Path.Combine(scratch, "out")),
            "output" => (shipped.Package, "linux-x64", someonesFiles),
            _ => (shipped.Package, "linux-x64", Path.Combine(shipped.Package, "player")),
        };
        using var printed = new StringWriter();
        using var error = new StringWriter();

        var code = PublishCommand.Run(["player", "--package", package, "--runtime", runtime, "--output", output], printed, error);

        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("publish: ", line);
        Assert.Contains(said, line);
        // Only the "output" case names a folder that existed before the run. In the other three
        // the folder must still be absent, which shows that the refusal came before anything was
        // created.
        Assert.Equal(mistake == "output", Directory.Exists(output));
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(someonesFiles).Select(Path.GetFileName));
        Assert.Empty(Directory.EnumerateDirectories(scratch, "*.partial-*"));
    }

    [Fact]
    public void The_players_project_is_found_above_the_tools_folder_and_a_folder_outside_any_checkout_is_named()
    {
        var found = PlayerBuild.FindProject(null, [AppContext.BaseDirectory]);
        Assert.True(File.Exists(found));
        Assert.EndsWith(Path.Combine("src", "Launcher.App", "Launcher.App.csproj"), found);

        // The scratch folder lies in the system's temporary directory, so the search upwards is
        // expected to run out of parents. The message must then name both the starting folder and
        // the option that replaces the search.
        var refused = Assert.Throws<PublishRefusedException>(() => PlayerBuild.FindProject(null, [scratch]));
        Assert.Contains(scratch, refused.Message);
        Assert.Contains("--project", refused.Message);
    }

    private static string Read(string path)
    {
        // The player may still be writing its log, so the file is opened with the widest sharing.
        // The text can therefore end in the middle of a line, and callers should only search it
        // for what is already there.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
