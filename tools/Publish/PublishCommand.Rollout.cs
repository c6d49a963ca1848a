/*
 * Holds the two commands that offer existing files differently without a new build: `rollout`
 * changes the share of installs that get a staged release, and `promote` offers one track's
 * release on another. Both hand their common options and steps to a SigningLine. Its Run checks
 * and reads the keys, calls back into the command for a plan and a message, and then writes the
 * tree and reports. The callbacks therefore only choose the plan and its wording, while writing
 * and error handling stay in one place.
 */
using System.CommandLine;
using Launcher.Contract;
using Publish.Json;

namespace Publish;

public static partial class PublishCommand
{
    /// <summary>
    /// The default factory supplies the stable track when --track is absent, which is why callers
    /// read the value with a null-forgiving operator. A new option is made per call, so the
    /// description can suit the command.
    /// </summary>
    private static Option<string> TrackOption(string description) =>
        new("--track") { Description = description, DefaultValueFactory = _ => ReleaseTracks.Stable };

    /// <summary>
    /// Neither --percent nor --halt is required by the parser. A missing percentage reaches
    /// PublishPlan.Rollout as null rather than 0, so the plan can tell "not given" from a real
    /// number.
    /// </summary>
    private static Command RolloutCommand(TextWriter output, TextWriter error, TimeProvider time)
    {
        var line = new SigningLine("The resource server's tree whose rollout to raise, halt or finish");
        var percentOption = new Option<decimal?>("--percent") { Description = "The new share of installs; above the running one (unless --halt), 100 makes it the track's full release" };
        var haltOption = new Option<bool>("--halt") { Description = "Stop offering the staged release to installs that do not hold it (those that do keep it)" };
        var trackOption = TrackOption("The track whose rollout it is");
        var rollout = new Command("rollout", "Raises, halts or finishes the staged release of a track, as a new signed release of the same files.")
        {
            percentOption, haltOption, trackOption,
        };
        line.AddTo(rollout);
        // The callback runs before WriteServer, so an exception thrown while planning keeps Run
        // from reaching the write.
        rollout.SetAction(parsed => line.Run(parsed, output, error, time, options =>
        {
            var server = parsed.GetValue(line.Server)!.FullName;
            var plan = PublishPlan.Rollout(server, parsed.GetValue(trackOption)!, parsed.GetValue(percentOption), parsed.GetValue(haltOption), options);
            // A plan that still has a staged rollout names both sides of the split; without one
            // the release has become the track's full release. For example, plan release 130 with
            // Started 120, Percent 25, Previous 110 and not halted reads "release 130: release 120
            // offered to 25 % of installs", with the others staying on release 110.
            var message = plan.StagedRollout is { } staged
                ? $"release {plan.Release}: release {staged.Started} {(staged.Halted ? "halted at" : "offered to")} {staged.Percent} % of installs on the track \"{plan.History.Track}\"; the others stay on release {staged.Previous}"
                : $"release {plan.Release}: the staged release is the full release of the track \"{plan.History.Track}\", in {string.Join(", ", plan.ServerTrees)}";
            return (plan, message);
        }));
        return rollout;
    }

    /// <summary>
    /// Unlike --track elsewhere, --from and --to have no default: both must be typed, so a
    /// promotion never falls back to the stable track silently.
    /// </summary>
    private static Command PromoteCommand(TextWriter output, TextWriter error, TimeProvider time)
    {
        var line = new SigningLine("The resource server's tree that serves both tracks");
        var fromOption = new Option<string>("--from") { Description = "The track whose last full release is offered", Required = true };
        var toOption = new Option<string>("--to") { Description = "The track it is offered on, as a new signed release of the same files", Required = true };
        var promote = new Command("promote", "Offers a track's release on another track without rebuilding: the same files and digests, a new signed document.")
        {
            fromOption, toOption,
        };
        line.AddTo(promote);
        promote.SetAction(parsed => line.Run(parsed, output, error, time, options =>
        {
            var server = parsed.GetValue(line.Server)!.FullName;
            var from = parsed.GetValue(fromOption)!;
            // The message below takes the target track from the plan's history instead of
            // repeating the option, so it names the track the plan was made for.
            var plan = PublishPlan.Promote(server, from, parsed.GetValue(toOption)!, options);
            return (plan, $"release {plan.Release}: the release of the track \"{from}\" on the track \"{plan.History.Track}\", in {string.Join(", ", plan.ServerTrees)}");
        }));
        return promote;
    }

    /// <summary>The options of a command that signs kept files anew into a server tree, and how it runs.</summary>
    private sealed class SigningLine(string serverDescription)
    {
        /// <summary>
        /// Public because the commands' callbacks need the folder for their plan; the remaining
        /// options are private and reach the callbacks only as finished ResignOptions.
        /// </summary>
        public readonly Option<DirectoryInfo> Server = new("--server") { Description = serverDescription, Required = true };
        private readonly Option<FileInfo> signWith = new("--sign-with") { Description = "Private key (PEM) that signs the new release", Required = true };
        private readonly Option<FileInfo[]> trustKey = new("--trust-key") { Description = "Another public key (PEM) whose signed release documents vouch for the kept release; may be repeated" };
        private readonly Option<long?> release = new("--release") { Description = "The new release's number (default: the Unix time, or one above the tree's last release)" };
        private readonly Option<double> validDays = new("--valid-days") { Description = "Days the signed release stays good", DefaultValueFactory = _ => 30 };
        private readonly Option<bool> newKey = new("--new-key") { Description = "Sign with a key the package of the tree's last release does not name: it is meant" };
        private readonly Option<bool> farAhead = new("--release-far-ahead") { Description = "Allow a release number more than a year above the current time's: it is meant" };
        private readonly Option<bool> json = JsonOption();

        /// <summary>
        /// Run reads its values through these same option objects, so a command that uses Run must
        /// call this while it is being set up, before any parsing. A new shared option has to be
        /// added to this array as well as to the fields.
        /// </summary>
        public void AddTo(Command command)
        {
            foreach (var option in new Option[] { Server, signWith, trustKey, release, validDays, newKey, farAhead, json }) command.Options.Add(option);
        }

        /// <summary>
        /// The shared sequence is: check the key's location, note the release before, plan, print
        /// notices, write, report. The work delegate supplies the plan and the line for people;
        /// with --json that line is not used.
        /// </summary>
        public int Run(ParseResult parsed, TextWriter output, TextWriter error, TimeProvider time, Func<ResignOptions, (PublishPlan Plan, string Message)> work)
        {
            var server = parsed.GetValue(Server)!;
            var asJson = parsed.GetValue(json);
            return Refusing(error, asJson ? output : null, () =>
            {
                var signingKey = parsed.GetValue(signWith)!;
                RequireOutside(signingKey, null, server);
                // Taken before the write, since the tree gains a release afterwards and the JSON
                // report's "from" must give the number that stood there earlier. A tree without
                // releases gives null.
                var before = History.ReleaseHistory.Open(server.FullName).Latest?.Release;
                // No Track is set here: the callbacks pass their tracks to PublishPlan as separate
                // arguments. Key files are read while this object is built, so a missing one is
                // refused before the callback runs.
                var (plan, message) = work(new ResignOptions
                {
                    SigningKeyPem = ReadText(signingKey, "--sign-with"),
                    TrustedKeys = [.. (parsed.GetValue(trustKey) ?? []).Select(f => ReadText(f, "--trust-key"))],
                    Release = parsed.GetValue(release),
                    ValidFor = TimeSpan.FromDays(parsed.GetValue(validDays)),
                    NewKey = parsed.GetValue(newKey),
                    ReleaseFarAhead = parsed.GetValue(farAhead),
                    Now = time.GetUtcNow(),
                });
                // Notices go to the error writer ahead of the write, so they are seen even when
                // writing then fails.
                WriteNotices(plan, error);
                Publisher.WriteServer(plan, server.FullName);
                if (asJson)
                {
                    var written = CommandJson.Of(plan, null, server.FullName);
                    written["from"] = before;
                    CommandJson.Write(output, written);
                }
                else output.WriteLine(message);
                return 0;
            });
        }
    }
}
