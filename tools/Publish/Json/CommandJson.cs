using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Publish.Check;

namespace Publish.Json;

/// <summary>
/// What each command prints with --json: one JSON object on the standard output, always with "ok"; the members
/// named in the README are kept from one version of the tool to the next, so a pipeline may read them.
/// </summary>
public static class CommandJson
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(TextWriter output, JsonObject json) => output.WriteLine(json.ToJsonString(Indented));

    /// <summary>A refused command: the line the error stream gets, without its "publish: " prefix.</summary>
    public static JsonObject Refused(string message) => new() { ["ok"] = false, ["error"] = message };

    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>A publish, a rollback or a re-signing: what it wrote where, the release, and its forms.</summary>
    public static JsonObject Of(PublishPlan plan, string? package, string? server)
    {
        var first = plan.Releases.Values.FirstOrDefault();
        return new JsonObject
        {
            ["ok"] = true,
            ["release"] = plan.Release,
            ["unchanged"] = plan.Unchanged != null,
            ["signed"] = plan.IsSigned,
            ["expires"] = plan.IsSigned && first != null ? Time(first.Expires) : null,
            ["package"] = package is null ? null : new JsonObject
            {
                ["path"] = package,
                ["logicFiles"] = plan.PackageLogic.Count,
                ["files"] = Files(plan.PackageFiles),
            },
            ["server"] = server is null ? null : new JsonObject
            {
                ["path"] = server,
                ["trees"] = new JsonArray([.. plan.ServerTrees.Select(t => (JsonNode)t)]),
                ["files"] = Files(plan.ServerFiles),
            },
            ["track"] = first?.Track ?? plan.History.Track,
            ["rollout"] = plan.StagedRollout is { } rollout ? Rollout(rollout) : null,
            ["forms"] = Forms(first),
            ["summary"] = new JsonArray([.. plan.FormsSummary.Select(l => (JsonNode)l.Trim())]),
            ["notices"] = new JsonArray([.. plan.Notices.Select(n => (JsonNode)n)]),
        };
    }

    public static JsonObject Of(CheckReport report, string server, string? origin) => new()
    {
        ["ok"] = report.Passed,
        ["server"] = server,
        ["url"] = origin,
        ["trees"] = new JsonArray([.. report.Trees.Select(t => (JsonNode)new JsonObject
        {
            ["tree"] = t.Tree,
            ["release"] = t.Release,
            ["expires"] = t.Expires is { } expires ? Time(expires) : null,
            ["daysLeft"] = t.DaysLeft,
            ["signed"] = t.IsSigned,
        })]),
        ["errors"] = report.Faults.Count(f => f.Severity == FaultSeverity.Error),
        ["warnings"] = report.Faults.Count(f => f.Severity == FaultSeverity.Warning),
        ["faults"] = new JsonArray([.. report.Faults.Select(f => (JsonNode)new JsonObject
        {
            ["severity"] = f.Severity == FaultSeverity.Error ? "error" : "warning",
            ["kind"] = f.Kind,
            ["tree"] = f.Tree,
            ["path"] = f.Path,
            ["message"] = f.Message,
        })]),
    };

    private static JsonObject Rollout(Launcher.Contract.ReleaseRollout rollout) => new()
    {
        ["percent"] = rollout.BasisPoints / 100m,
        ["previous"] = rollout.Previous,
        ["started"] = rollout.Started,
        ["halted"] = rollout.Halted,
    };

    private static JsonArray Files(IEnumerable<OutputFile> files) =>
        [.. files.Select(f => (JsonNode)new JsonObject { ["path"] = f.Path, ["size"] = f.Content.Length })];

    // Every tree of a release offers the same forms; one tree's document says them all.
    private static JsonArray Forms(Launcher.Contract.ReleaseDocument? document) => document is null
        ? []
        : [.. document.Files.Select(file => (JsonNode)new JsonObject
        {
            ["file"] = file.Key,
            ["size"] = file.Value.Size,
            ["forms"] = new JsonArray([.. document.FormsOf(file.Key).Select(form => (JsonNode)new JsonObject
            {
                ["path"] = form.Path,
                ["size"] = form.Transfer.Size,
                ["base"] = form.Base,
            })]),
        })];
}
