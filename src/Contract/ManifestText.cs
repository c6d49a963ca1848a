namespace Launcher.Contract;

/// <summary>A whole manifest text: its lines, each ended by CR LF, in the order the files are read.</summary>
public static class ManifestText
{
    /// <summary>
    /// Splits a manifest at CR LF, drops empty pieces and parses the rest in order. A line that makes no entry,
    /// or that the player could not use (<see cref="ManifestLine.Unusable"/>), rejects the whole text: a
    /// half-read manifest would download half a game. A line that still holds a bare line feed is named as
    /// such: a tool that rewrote the line ends is the usual cause, and the run-on entry's own faults would hide it.
    /// </summary>
    /// <exception cref="FormatException">Names the first bad line, counted from 1.</exception>
    public static List<ManifestLine> Parse(string text)
    {
        var parsed = new List<ManifestLine>();
        var lines = text.Split(ManifestLine.LineEnd);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (lines[i].Contains('\n'))
                throw new FormatException($"line {i + 1}: the lines end in LF alone and must end in CR LF");
            ManifestLine line;
            try
            {
                line = ManifestLine.Parse(lines[i]);
            }
            catch (FormatException failure)
            {
                throw new FormatException($"line {i + 1}: {failure.Message}", failure);
            }
            if (line.Unusable() is { } problem) throw new FormatException($"line {i + 1}: {problem}");
            parsed.Add(line);
        }
        return parsed;
    }

    public static string Format(IEnumerable<ManifestLine> lines) => string.Concat(lines.Select(l => l.Format()));
}
