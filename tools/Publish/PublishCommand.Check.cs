/*
 * Builds the check subcommand, which examines a published server tree and reports its faults. The
 * action chooses where to read the trees (the folder or an HTTP origin) and what to check them
 * against (a package or the recorded history), then passes both to TreeCheck.Run with the current
 * time. The report goes out as JSON or as text, and its Passed decides the exit code. The HTTP
 * client is created on first use, so a folder check makes none.
 */
using System.CommandLine;
using Publish.Check;
using Publish.History;
using Publish.Json;

namespace Publish;

public static partial class PublishCommand
{
    // One client for the process: a check of a large tree makes a request per file.
    private static readonly Lazy<HttpClient> CheckClient = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(100) });

    private static Command CheckCommand(TextWriter output, TextWriter error, TimeProvider time)
    {
        var serverOption = new Option<DirectoryInfo>("--server") { Description = "The resource server's tree written by earlier publishes (its history stays on disk)", Required = true };
        var packageOption = new Option<DirectoryInfo?>("--package") { Description = "The package its players hold: the release keys its build names, and its logic files as patch bases (default: the keys the history records)" };
        var urlOption = new Option<string?>("--url") { Description = "Read the trees as served from this origin (http or https) instead of from the folder" };
        var jsonOption = JsonOption();
        var check = new Command("check", "Checks a server tree as players meet it: files, signatures, expiry, forms and patch bases; exit 1 on any error.")
        {
            serverOption, packageOption, urlOption, jsonOption,
        };
        check.SetAction(parsed =>
        {
            // Read ahead of Refusing, which takes the output writer only in JSON mode.
            var json = parsed.GetValue(jsonOption);
            return Refusing(error, json ? output : null, () =>
            {
                var server = parsed.GetValue(serverOption)!.FullName;
                // Needed with --url too: the history is opened from this folder, and TreeCheck.Run
                // receives its path whichever source is read.
                if (!Directory.Exists(server)) throw new PublishRefusedException($"--server: no directory {server}");
                var url = parsed.GetValue(urlOption);
                ITreeSource source = url is null ? new FolderTreeSource(server) : new HttpTreeSource(HttpTreeSource.OriginOf(url), CheckClient.Value);
                var inputs = parsed.GetValue(packageOption) is { } package
                    ? CheckInputs.FromPackage(package.FullName)
                    : CheckInputs.FromHistory(ReleaseHistory.Open(server));
                var report = TreeCheck.Run(server, source, inputs, time.GetUtcNow());
                if (json) CommandJson.Write(output, CommandJson.Of(report, server, url));
                else WriteReport(report, output);
                return report.Passed ? 0 : 1;
            });
        });
        return check;
    }

    private static void WriteReport(CheckReport report, TextWriter output)
    {
        // Expires is dereferenced only where Release has a value; a tree without one gets the
        // short line.
        foreach (var tree in report.Trees)
            output.WriteLine(tree.Release is { } release
                ? FormattableString.Invariant($"{tree.Tree}: release {release}{(tree.IsSigned ? ", signed" : "")}, good until {tree.Expires!.Value.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC ({tree.DaysLeft:0.0} days left)")
                : $"{tree.Tree}: no readable release");
        foreach (var fault in report.Faults) output.WriteLine(fault.Line);
        var errors = report.Faults.Count(f => f.Severity == FaultSeverity.Error);
        // Whatever is not an Error counts as a warning, and warnings alone still print "passed": 5
        // faults with 2 errors give 3 warnings and "failed".
        var warnings = report.Faults.Count - errors;
        output.WriteLine(FormattableString.Invariant($"check: {(errors == 0 ? "passed" : "failed")}, {errors} error(s), {warnings} warning(s)"));
    }
}
