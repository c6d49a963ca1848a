/*
 * Condenses repeated runs into the numbers and texts of a report, recomputing each from the run
 * list when it is read. Times become medians, while frame length and memory take the worst run.
 * Runs with a problem still count in the figures, so AllSound has to be consulted separately.
 */
namespace NetBench;

/// <summary>The runs of one side on one workload, summed up as medians with their ranges.</summary>
public sealed class Figures(IReadOnlyList<SideRun> runs)
{
    public IReadOnlyList<SideRun> Runs => runs;

    public IReadOnlyList<string> Problems => [.. runs.Where(r => r.Problem != null).Select(r => r.Problem!)];

    public bool AllSound => Problems.Count == 0;

    public double Seconds => Median(runs.Select(r => r.Seconds));

    public double TransferSeconds => Median(runs.Select(r => r.TransferSeconds));

    /// <summary>
    /// Null as soon as one run lacks the measurement, as curl's runs do.
    /// </summary>
    public double? LongestFrameMs => runs.All(r => r.LongestFrameMs != null) ? runs.Max(r => r.LongestFrameMs!.Value) : null;

    public long? PeakWorkingSet => runs.All(r => r.PeakWorkingSet != null) ? runs.Max(r => r.PeakWorkingSet!.Value) : null;

    public string SecondsText => Range(runs.Select(r => r.Seconds));

    public string TransferText => Range(runs.Select(r => r.TransferSeconds));

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        // An even count averages the two middle values: 1, 2, 4 and 10 give 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(IEnumerable<double> values)
    {
        var list = values.ToList();
        return $"{Median(list):0.00} [{list.Min():0.00}-{list.Max():0.00}]";
    }
}
