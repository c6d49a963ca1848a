using System.Diagnostics;
using System.Globalization;

namespace RolloutFleet;

/// <summary>Real headless player processes, each with a data folder of its own and a loopback address of its own, a number at a time.</summary>
internal sealed class Fleet(string player, string package, string scratch, int port, int parallel)
{
    /// <summary>Player <paramref name="index"/>'s address: 127.1.x.y, never a network or broadcast one.</summary>
    public static string AddressOf(int index) => string.Create(CultureInfo.InvariantCulture, $"127.1.{index / 200}.{index % 200 + 1}");

    public string DataOf(int index) => Path.Combine(scratch, "players", index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs the players once each, <c>parallel</c> at a time; the exit code of each, and the wall time of the whole.</summary>
    public async Task<(Dictionary<int, int> Codes, TimeSpan Took)> Run(IEnumerable<int> players)
    {
        var codes = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (index, cancel) =>
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[]
            {
                player, "--package", package, "--data", DataOf(index), "--headless", "--language", "en",
                "--version-url", $"http://{AddressOf(index)}:{port.ToString(CultureInfo.InvariantCulture)}", "--headless-limit", "120",
            })
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync(cancel);
            var error = process.StandardError.ReadToEndAsync(cancel);
            await process.WaitForExitAsync(cancel);
            await Task.WhenAll(output, error);
            codes[index] = process.ExitCode;
        });
        return (new Dictionary<int, int>(codes), clock.Elapsed);
    }
}
