using System.Diagnostics;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>
/// The sample game's win-x64 player as the <c>player</c> command builds it, once per process: a package of version 1
/// for a version server on a loopback port, and beside it the unsigned server tree of version 2, which a test serves
/// on that port. Its build starts as soon as any player build of the process does, so the two run side by side.
/// </summary>
public static class WindowsPlayer
{
    private static readonly Lazy<Task<Built>> Build = new(() => Task.Run(Make));

    /// <summary>Starts the build without waiting for it.</summary>
    public static void StartBuilding() => _ = Build.Value;

    /// <summary>The built player; fails the test that asks when the build failed.</summary>
    public static Built Get() => Build.Value.GetAwaiter().GetResult();

    private static Built Make()
    {
        // Shared by the whole process, so its folder goes when the process does.
#pragma warning disable CA2000
        var fixture = new PublishFixture(gameVersion: 2);
#pragma warning restore CA2000
        AppDomain.CurrentDomain.ProcessExit += (_, _) => fixture.Dispose();
        fixture.CopyLaunchArt();
        var port = LoopbackPort.Free();
        var shipped = fixture.CopyBuild(1, "bin-v1");
        var (code, _, error) = fixture.Run("--package-game-bin", shipped, "--version-url", $"http://127.0.0.1:{port}",
            "--resource-origin", $"http://127.0.0.1:{port}");
        if (code != 0) throw new InvalidOperationException("publishing the Windows player's package failed: " + error);

        // Wine's first start makes its Windows folders, seconds of work done while the player builds.
        var winePrefix = Path.Combine(fixture.Root, "wine");
        using var wineboot = WineFact.Wine is { } wine ? Process.Start(WineFact.Start(wine, winePrefix, ["wineboot", "--init"])) : null;

        var folder = Path.Combine(fixture.Root, "player-win-x64");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var built = PublishCommand.Run(["player", "--package", fixture.Package, "--runtime", "win-x64", "--output", folder,
            // The composite image alone took as long again as the rest of the build; the linux-x64 player tests it.
            "--no-composite"], output, errors);
        if (built != 0) throw new InvalidOperationException($"the player command for win-x64 failed: {errors}{output}");
        wineboot?.WaitForExit();
        return new Built(folder, fixture.Server, port, fixture.Root, winePrefix);
    }

    /// <param name="Folder">The player command's output folder.</param>
    /// <param name="Server">The server tree of version 2, unsigned.</param>
    /// <param name="Port">The loopback port the package's version URL names.</param>
    /// <param name="Scratch">A folder of the build's own, for what a test writes.</param>
    /// <param name="WinePrefix">Wine's folder for the player, made once Wine is installed.</param>
    public sealed record Built(string Folder, string Server, int Port, string Scratch, string WinePrefix)
    {
        public string Executable => Path.Combine(Folder, "Sample Game.exe");
    }
}
