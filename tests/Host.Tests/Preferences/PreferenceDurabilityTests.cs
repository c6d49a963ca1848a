using System.Diagnostics;
using System.Globalization;
using Host.Logging;
using Host.Preferences;

namespace Host.Tests.Preferences;

/// <summary>
/// Kills a process that writes preferences in a loop and checks that the file on disk is always one whole
/// state: it opens without damage, and the payload and the counter come from the same or adjacent rounds.
/// </summary>
public class PreferenceDurabilityTests
{
    private const int Kills = 10;

    [Fact]
    public async Task A_killed_writer_leaves_one_complete_earlier_or_later_state()
    {
        using var folder = new TemporaryFolder();
        var file = folder.File(PreferenceStore.FileName);
        var lastSeen = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            // Stop after a varying number of rounds so the kill lands at different points of a write.
            var rounds = await RunWriterAndKill(file, roundsBeforeKill: 3 + kill * 3);

            using var log = new MemoryLogSink();
            var store = PreferenceStore.Open(file);
            Assert.Empty(log.MessagesAt(LogLevel.Error));

            var counter = store.GetInt("counter");
            var payload = store.GetString("payload").Split(',').Distinct().ToArray();
            var written = int.Parse(Assert.Single(payload), CultureInfo.InvariantCulture);
            Assert.Equal(20_000, store.GetString("payload").Split(',').Length);
            // The payload of a round is written before its counter.
            Assert.True(written == counter || written == counter + 1, $"payload of round {written} beside counter {counter}");
            Assert.True(counter >= rounds, $"round {rounds} was reported but the file holds round {counter}");
            Assert.True(counter >= lastSeen);
            lastSeen = counter;
        }
    }

    private static async Task<int> RunWriterAndKill(string file, int roundsBeforeKill)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PreferenceWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(file);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        // A bound for a broken writer only; nothing is measured.
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var first = -1;
        var last = 0;
        try
        {
            while (last - first < roundsBeforeKill || first < 0)
            {
                var line = await process.StandardOutput.ReadLineAsync(bound.Token);
                if (line == null)
                {
                    var error = await process.StandardError.ReadToEndAsync();
                    Assert.Fail($"the writer ended early: {error}");
                }
                if (!line.StartsWith("wrote ", StringComparison.Ordinal)) continue;
                last = int.Parse(line["wrote ".Length..], CultureInfo.InvariantCulture);
                if (first < 0) first = last;
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }
        return last;
    }
}
