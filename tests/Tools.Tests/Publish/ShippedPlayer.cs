using System.Diagnostics;
using System.Text;
using DevServer;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>
/// The sample game as a team ships it: a package published for a version server on a loopback port, the
/// linux-x64 player built from it by the <c>player</c> command, and the development server serving the same
/// build on that port. Built once for the test process (<see cref="Shared"/>): the ReadyToRun publish takes a
/// minute, and the tests that start the player and the guide's own <c>player</c> command both need it.
/// </summary>
public sealed class ShippedPlayer : IDisposable
{
    private static readonly Lazy<ShippedPlayer> shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly PublishFixture fixture = new();

    private ShippedPlayer()
    {
        // The Windows player's build runs meanwhile: the two would take twice as long one after the other.
        WindowsPlayer.StartBuilding();
        fixture.CopyLaunchArt();
        var port = LoopbackPort.Free();
        var (code, _, error) = fixture.Run("--version-url", $"http://127.0.0.1:{port}");
        Assert.True(code == 0, error);

        Folder = Path.Combine(fixture.Root, "player");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var built = PublishCommand.Run(["player", "--package", fixture.Package, "--runtime", "linux-x64", "--output", Folder], output, errors);
        Assert.True(built == 0, $"the player command failed: {errors}{output}");
        BuildOutput = output.ToString();
        // Taken before any player starts from the folder, so nothing a run leaves there can be in it.
        Published = Path.Combine(fixture.Root, "published");
        CopyWithout(Folder, Package, Published);
        // As dotnet publish wrote it, before the command named it like the game and gave it its desktop entry.
        File.Move(Path.Combine(Published, "Sample Game"), Path.Combine(Published, PlayerBuild.ExecutableName));
        File.Delete(Path.Combine(Published, "Sample Game.desktop"));
        File.Delete(Path.Combine(Published, "Sample Game.png"));

        Server = DevServerHost.Start(new DevServerOptions
        {
            Root = fixture.Server,
            Port = port,
            SettingsFile = Path.Combine(fixture.Server, PublishPlan.VersionServerSettingsFile),
        });
    }

    /// <summary>
    /// The one shipped player of the test process, built by the first test that asks, which the others then wait
    /// for. A failed build is the same failure for every test that asks, not a build each. It goes with the
    /// process: test classes come and go, the player stays for the ones still to come.
    /// </summary>
    public static ShippedPlayer Shared => shared.Value;

    /// <summary>What <c>dotnet publish</c> wrote for the player command: its output folder without the package's files.</summary>
    public string Published { get; }

    /// <summary>The player command's output folder.</summary>
    public string Folder { get; }

    public string Package => fixture.Package;

    public string BuildOutput { get; }

    public DevServerHost Server { get; }

    /// <summary>The executable, named like the game: the package's product.</summary>
    public string Executable => Path.Combine(Folder, "Sample Game");

    /// <summary>
    /// Starts the executable from <paramref name="workingFolder"/> with <paramref name="args"/> alone. Its data goes to
    /// the per-user data folder, which <paramref name="userData"/> stands in for (XDG_DATA_HOME), never the real one.
    /// </summary>
    public Started Start(string workingFolder, string userData, params string[] args)
    {
        var start = new ProcessStartInfo(Executable)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = userData;
        // Nothing of the test host's runtime may help the player find what it should carry itself.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
            start.Environment.Remove(name);
        return new Started(Process.Start(start) ?? throw new InvalidOperationException("the shipped player did not start"));
    }

    public void Dispose()
    {
        Server.Dispose();
        fixture.Dispose();
    }

    private static ShippedPlayer Build()
    {
        var player = new ShippedPlayer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => player.Dispose();
        return player;
    }

    /// <summary>Copies <paramref name="folder"/> into <paramref name="target"/>, leaving out every file that <paramref name="left"/> holds at the same place.</summary>
    private static void CopyWithout(string folder, string left, string target)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file);
            if (File.Exists(Path.Combine(left, relative))) continue;
            var copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>A running shipped player and what it printed so far.</summary>
    public sealed class Started : IDisposable
    {
        private readonly StringBuilder output = new();

        public Started(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, line) => Note(line.Data);
            process.ErrorDataReceived += (_, line) => Note(line.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (output) return output.ToString();
            }
        }

        public int WaitForExit(TimeSpan limit)
        {
            if (!Process.WaitForExit(limit)) Assert.Fail($"the shipped player did not end within {limit.TotalSeconds:0} s:\n{Output}");
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }

        private void Note(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
        }
    }
}
