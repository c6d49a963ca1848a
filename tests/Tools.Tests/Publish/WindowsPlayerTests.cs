using System.Diagnostics;
using System.Reflection.PortableExecutable;
using DevServer;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>The win-x64 player the <c>player</c> command builds: what it is on disk, and a whole update run under Wine.</summary>
public sealed class WindowsPlayerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public void The_Windows_player_is_named_like_the_game_and_starts_as_a_windowed_program_without_a_console()
    {
        var built = WindowsPlayer.Get();

        Assert.False(File.Exists(Path.Combine(built.Folder, PlayerBuild.ExecutableName + ".exe")), "the build's own name stayed beside the game's");
        using (var image = new PEReader(File.OpenRead(built.Executable)))
            Assert.Equal(Subsystem.WindowsGui, image.PEHeaders.PEHeader!.Subsystem);
        var icon = File.ReadAllBytes(Path.Combine(built.Folder, "Sample Game.ico"));
        Assert.Equal(new byte[] { 0, 0, 1, 0, 1, 0 }, icon[..6]);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[22..26]);
    }

    [WineFact]
    public void Under_Wine_the_Windows_player_downloads_the_unsigned_update_starts_version_2_and_logs_no_error()
    {
        var built = WindowsPlayer.Get();
        var prefix = built.WinePrefix;
        using var server = DevServerHost.Start(new DevServerOptions
        {
            Root = built.Server,
            Port = built.Port,
            SettingsFile = Path.Combine(built.Server, PublishPlan.VersionServerSettingsFile),
        });
        var start = WineFact.Start(WineFact.Wine!, prefix, [built.Executable, "--headless"]);
        start.WorkingDirectory = built.Scratch;

        using var player = new ShippedPlayer.Started(Process.Start(start)!);
        var exit = player.WaitForExit(Limit);

        // No --data: the data goes to the local application data folder of the Windows user, under company and product.
        var log = Directory.EnumerateFiles(Path.Combine(prefix, "drive_c", "users"), "launcher.log", SearchOption.AllDirectories)
            .SingleOrDefault(f => f.Contains(Path.Combine("AppData", "Local", "Sample Studio", "Sample Game"), StringComparison.Ordinal));
        Assert.True(log != null, $"no launcher.log in the Windows user's local application data:\n{player.Output}");
        var lines = File.ReadAllText(log);
        Assert.True(exit == 0, $"the player under Wine ended with {exit}:\n{lines}");
        Assert.Contains("需要下载的文件数量：1", lines);
        Assert.Contains("sample game logic v2 started", lines);
        Assert.DoesNotContain("[error]", lines);
        Assert.DoesNotContain("   at ", lines);
        Assert.Contains(server.Requests, r => r.Path.Contains("/forms/", StringComparison.Ordinal));
    }
}

/// <summary>A test that runs Windows programs under Wine: skipped, saying so, where Wine is not installed.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (WineFact.Wine == null) Skip = "Wine is not installed (Debian's wine64): ./test installs it (scripts/setup.sh test)";
    }
}

public static class WineFact
{
    /// <summary>A Windows program under Wine in <paramref name="prefix"/>, headless, with its output read.</summary>
    public static ProcessStartInfo Start(string wine, string prefix, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(wine, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["WINEPREFIX"] = prefix;
        start.Environment["WINEDEBUG"] = "-all";
        // Headless: Wine's window driver has nothing to do, and the runtime must be the player's own.
        start.Environment.Remove("DISPLAY");
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
            start.Environment.Remove(name);
        return start;
    }

    /// <summary>The 64-bit Wine loader: on PATH, or where Debian's wine64 puts it; null when there is none.</summary>
    public static string? Wine { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => new[] { Path.Combine(folder, "wine64"), Path.Combine(folder, "wine") })
            .Append("/usr/lib/wine/wine64")
            .FirstOrDefault(File.Exists);
}
