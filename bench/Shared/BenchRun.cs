using System.Diagnostics;

namespace Bench.Shared;

/// <summary>
/// What every benchmark harness shares: the repository it runs from, the results file it writes (the value
/// of <c>--output</c>, else its own file under bench/results/) and the commit its harness was at.
/// </summary>
internal static class BenchRun
{
    public const string OutputOption = "--output";

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Launcher.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("the benchmark runs from inside the repository");
    }

    /// <summary>The results file: the value of <c>--output</c>, else <paramref name="resultsFile"/> in this repository's bench/results/.</summary>
    public static string Output(IReadOnlyList<string> args, string resultsFile)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == OutputOption) return Path.GetFullPath(args[i + 1]);
        return DefaultOutput(resultsFile);
    }

    public static string DefaultOutput(string resultsFile) => Path.Combine(RepositoryRoot(), "bench", "results", resultsFile);

    /// <summary>Writes the results file, making its folder when it is missing.</summary>
    public static void Write(string output, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, text);
    }

    /// <summary>
    /// The commit the harness is at, saying so when <paramref name="measured"/> (the harness's folder and
    /// the code it measures, relative to the repository) has changes not committed: figures from those
    /// came from no commit anyone can check out.
    /// </summary>
    public static string HarnessCommit(params string[] measured)
    {
        var repo = RepositoryRoot();
        var commit = Git(repo, ["rev-parse", "--short", "HEAD"]);
        if (commit == null) return "unknown";
        return Git(repo, ["status", "--porcelain", "--", .. measured]) is { Length: > 0 } ? commit + " (with local changes)" : commit;
    }

    /// <summary>What git prints, trimmed; null when git is missing or fails.</summary>
    public static string? Git(string repo, IEnumerable<string> arguments)
    {
        try
        {
            var start = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-C");
            start.ArgumentList.Add(repo);
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var git = Process.Start(start)!;
            var text = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            return git.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
