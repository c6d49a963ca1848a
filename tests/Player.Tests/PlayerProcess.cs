using System.Diagnostics;
using System.Text;

namespace Player.Tests;

/// <summary>
/// The player as a process of its own, built beside the tests, run headless to its end: what it printed
/// and how it exited. For what only a process shows: a crash, an exit code, the console.
/// </summary>
internal sealed class PlayerProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private PlayerProcess(int exitCode, string output)
    {
        ExitCode = exitCode;
        Output = output;
    }

    public int ExitCode { get; }

    /// <summary>Standard output and standard error together, line by line as they came.</summary>
    public string Output { get; }

    public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static PlayerProcess Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.App.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var output = new StringBuilder();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        void Note(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
        }
        process.OutputDataReceived += (_, line) => Note(line.Data);
        process.ErrorDataReceived += (_, line) => Note(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within {Limit.TotalSeconds:0} s: {output}");
        }
        process.WaitForExit();
        lock (output) return new PlayerProcess(process.ExitCode, output.ToString());
    }
}
