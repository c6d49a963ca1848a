using System.Security.Cryptography;

namespace NetBench;

/// <summary>What a side left in its output folder, checked against the served files byte for byte (by MD5).</summary>
public static class OutputCheck
{
    /// <summary>Null when the folder holds exactly the served files with their MD5s, else what is wrong.</summary>
    public static string? Problems(string folder, IReadOnlyList<ServedFile> files)
    {
        var expected = files.ToDictionary(f => Path.GetFullPath(Path.Combine(folder, f.RelativePath)));
        var problems = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (!expected.ContainsKey(Path.GetFullPath(path))) problems.Add($"unexpected file {Path.GetRelativePath(folder, path)}");
        foreach (var (path, file) in expected)
        {
            if (!File.Exists(path)) problems.Add($"{file.RelativePath} missing");
            else if (new FileInfo(path).Length != file.Size) problems.Add($"{file.RelativePath} has {new FileInfo(path).Length} bytes, not {file.Size}");
            else if (Md5Of(path) != file.Md5) problems.Add($"{file.RelativePath} has the wrong MD5");
        }
        return problems.Count == 0 ? null : string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $" and {problems.Count - 5} more" : "");
    }

    private static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 20);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Empties a side's output folder before its run, and writes the disk's dirty pages out, so no run pays for the last.</summary>
    public static void Reset(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        Sync();
    }

    public static void Sync()
    {
        using var sync = System.Diagnostics.Process.Start("sync");
        sync?.WaitForExit();
    }
}
