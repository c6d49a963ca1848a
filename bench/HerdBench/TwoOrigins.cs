using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Bench.Shared;
using NetBench;

namespace HerdBench;

/// <summary>
/// One player updating a 64 MiB file from a tree served by two nginx origins, the first one stopped once half
/// of the file has arrived: the update must complete from the second, sending at most 1.1 times the file's bytes
/// in all (both access logs' body bytes).
/// </summary>
internal static partial class TwoOrigins
{
    public const int BigLength = 64 * 1024 * 1024;

    public sealed record Outcome(bool GameStarted, long BytesSent, long FirstSent, long SecondSent, long HalfAt, double Seconds, string SwitchLine);

    public static Outcome Run(string player, string package, string publishedTree, string scratch)
    {
        var root = Path.Combine(scratch, "two-origins", "root");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(publishedTree, "branch0"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, "branch0", Path.GetRelativePath(Path.Combine(publishedTree, "branch0"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var big = new byte[BigLength];
        new Random(64).NextBytes(big);
#pragma warning disable CA5351 // the manifest's own digest, which the player checks
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(big));
#pragma warning restore CA5351
        // Every tree of the branch (one per language) gets the file; plain files only, as a tree without a release
        // document offers no forms.
        foreach (var manifest in Directory.EnumerateFiles(Path.Combine(root, "branch0"), "logicbytes.txt", SearchOption.AllDirectories))
        {
            var tree = Path.GetDirectoryName(manifest)!;
            File.Delete(Path.Combine(tree, "release.json"));
            File.WriteAllBytes(Path.Combine(tree, "logicbytes", "Big.dll.bytes"), big);
            File.AppendAllText(manifest, $"logicbytes/Big.dll.bytes\t.bytes\t{BigLength}\t{md5}\r\n");
        }

        // nginx drops its privileges when the harness runs as root: its folders' parents must let it through.
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode Traversable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(scratch, Traversable);
            File.SetUnixFileMode(Path.Combine(scratch, "two-origins"), Traversable);
        }

        // The first origin is held to 16 MB/s, so that "half of the file has arrived" is a moment one can catch.
        using var first = Nginx.Start(root, Directory.CreateDirectory(Path.Combine(scratch, "two-origins", "first")).FullName, "limit_rate 16m;");
        using var second = Nginx.Start(root, Directory.CreateDirectory(Path.Combine(scratch, "two-origins", "second")).FullName);
        var versionPort = DevServerRun.FreePort();
        using var version = new HttpListener();
        version.Prefixes.Add($"http://127.0.0.1:{versionPort}/");
        version.Start();
        var reply = Encoding.UTF8.GetBytes($$"""{ "notice_flag": null, "ResourceAward": "", "downAsset": 1, "downUrl": "", "VersionCount": 0, "resource_url": { "0": "{{first.UrlOf("branch0")}}" }, "mirrors": { "0": [ "{{second.UrlOf("branch0")}}" ] } }""");
        _ = Task.Run(async () =>
        {
            while (version.IsListening)
            {
                try
                {
                    var context = await version.GetContextAsync();
                    context.Response.ContentType = "application/json";
                    context.Response.ContentLength64 = reply.Length;
                    context.Response.OutputStream.Write(reply);
                    context.Response.Close();
                }
                catch (Exception problem) when (problem is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
            }
        });

        var home = Path.Combine(scratch, "two-origins", "player");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in new[] { player, "--package", package, "--data", Path.Combine(home, "data"), "--headless", "--read-local-manifest",
            "--headless-limit", "300", "--version-url", $"http://127.0.0.1:{versionPort}/center/appversion_new.php/?" })
            start.ArgumentList.Add(part);
        var log = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long halfAt = 0;
        while (!process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            var partial = Directory.Exists(home) ? Directory.EnumerateFiles(home, "Big.dll.bytes.temp", SearchOption.AllDirectories).FirstOrDefault() : null;
            if (partial != null && new FileInfo(partial).Length >= BigLength / 2)
            {
                halfAt = new FileInfo(partial).Length;
                break;
            }
            Thread.Sleep(5);
        }
        var firstLog = StopAndRead(first);
        process.WaitForExit(TimeSpan.FromSeconds(300));
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        version.Stop();
        var secondLog = second.AccessLog();
        // A stopped nginx writes no line for the transfer it cut: what the player kept of it (the file's bytes the
        // second did not send) is counted on the first's side, on top of what its log shows.
        var secondSent = BodyBytes(secondLog);
        var secondBig = BodyBytes([.. secondLog.Where(l => l.Contains("Big.dll.bytes", StringComparison.Ordinal))]);
        var firstSent = BodyBytes(firstLog) + Math.Max(0, BigLength - secondBig);
        string text;
        lock (log) text = log.ToString();
        var switchLine = text.Split('\n').FirstOrDefault(l => l.Contains("switching to", StringComparison.Ordinal))?.Trim() ?? "(none logged)";
        return new Outcome(process.ExitCode == 0, firstSent + secondSent, firstSent, secondSent, halfAt, seconds, switchLine);
    }

    private static string[] StopAndRead(Nginx server)
    {
        server.Dispose();
        return server.AccessLog();
    }

    // The body bytes of every answer, from nginx's default ("combined") access log: status, then bytes.
    private static long BodyBytes(string[] lines) =>
        lines.Select(l => Sent().Match(l)).Where(m => m.Success).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex("\" [0-9]{3} ([0-9]+) ")]
    private static partial Regex Sent();
}
