/*
 * Builds the tool's whole command line, parses the arguments and runs the chosen action; with no
 * subcommand named, that is a publish. Publish turns the parsed options into a PublishPlan, and
 * Publisher then writes the plan to a package folder, a server tree or both. The make-key and
 * rollback commands are built here too, next to the helpers other commands share for reading key
 * files, checking key locations, printing notices and turning failures into exit code 1. The
 * writers and the clock are passed down from Run instead of being taken from the console or the
 * system, which lets a caller run the tool in-process. Planning comes before writing throughout,
 * so a refused plan leaves the writing step unreached.
 */
using System.CommandLine;
using Launcher.Contract;
using Publish.Json;

namespace Publish;

/// <summary>The tool's command line; <see cref="Run(string[], TextWriter, TextWriter)"/> is the whole program, callable in-process.</summary>
public static partial class PublishCommand
{
    /// <summary>Runs the tool; 0 on success, 1 when the input was refused (one line on <paramref name="error"/>, no stack).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, TimeProvider.System);

    /// <summary>Runs the tool with <paramref name="time"/> as its clock: release numbers, expiries, and what a check counts as expired.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TimeProvider time)
    {
        // This one instance both registers the options on the root command and reads them back in
        // Publish. Values are looked up by option object, so a second PublishLine would not find
        // what was parsed.
        var line = new PublishLine();
        var command = line.Command();
        command.Subcommands.Add(MakeKeyCommand(output, error));
        command.Subcommands.Add(PlayerCommand(output, error));
        command.Subcommands.Add(RollbackCommand(output, error, time));
        command.Subcommands.Add(ResignCommand(output, error, time));
        command.Subcommands.Add(CheckCommand(output, error, time));
        command.Subcommands.Add(RolloutCommand(output, error, time));
        command.Subcommands.Add(PromoteCommand(output, error, time));
        // Set on the root command itself, so it runs when the arguments name no subcommand.
        command.SetAction(parsed => Publish(line, parsed, output, error, time));
        // The writers are also given to the library, so help text and parse errors land in the
        // same place as the tool's own lines. Invoke returns the action's number, which becomes
        // the exit code.
        return command.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// The path of a normal publish: settings file to PublishSettings, settings and options to a
    /// plan, plan to files, then the report.
    /// </summary>
    private static int Publish(PublishLine line, ParseResult parsed, TextWriter output, TextWriter error, TimeProvider time)
    {
        // These three are read outside the work because the JSON choice must be known before
        // Refusing is entered, and both folders are used at several steps inside it.
        var package = parsed.GetValue(line.Package);
        var server = parsed.GetValue(line.Server);
        var json = parsed.GetValue(line.Json);
        return Refusing(error, json ? output : null, () =>
        {
            // The parser can't express "at least one of two", so both options are optional there
            // and the rule is kept here. Thrown inside Refusing, it ends as one line and exit code
            // 1.
            if (package is null && server is null) throw new PublishRefusedException("nothing to write: give --package, --server or both");
            var settingsFile = parsed.GetValue(line.Settings)!;
            // Checked ahead of the read so that the message says which input is missing.
            if (!settingsFile.Exists) throw new PublishRefusedException($"settings: {settingsFile.FullName} not found");
            var settings = PublishSettings.Parse(File.ReadAllText(settingsFile.FullName), settingsFile.Name);
            // OptionsOf leaves Now unset, and the clock is filled in here with a copy of the
            // record. OptionsOf runs first, so a misplaced or missing key file is refused before
            // Create does any planning.
            var plan = PublishPlan.Create(settings, line.OptionsOf(parsed, settingsFile, settings, package, server) with { Now = time.GetUtcNow() });
            WriteNotices(plan, error);
            // With --json the files are written just the same; only the lines for people are
            // dropped, so that the object below is all the output holds.
            Write(plan, package, server, json ? TextWriter.Null : output);
            if (json) CommandJson.Write(output, CommandJson.Of(plan, package?.FullName, server?.FullName));
            return 0;
        });
    }

    /// <summary>
    /// Where every command's work runs: a user's mistake (refused input, a file that cannot be read or written)
    /// is printed as one line and the command exits 1, without a stack trace; with --json the same message goes
    /// to <paramref name="json"/> as <c>{"ok": false, "error": ...}</c> too, so a pipeline reading it is never left with nothing.
    /// </summary>
    private static int Refusing(TextWriter error, TextWriter? json, Func<int> work)
    {
        // Only the three exception kinds in the filter count as the user's mistake; any other
        // passes through. A missing file or folder is covered too, because FileNotFoundException
        // and DirectoryNotFoundException derive from IOException.
        try
        {
            return work();
        }
        catch (Exception failure) when (failure is PublishRefusedException or IOException or UnauthorizedAccessException)
        {
            // The error line is written in both modes, and the JSON object comes in addition to
            // it, on the other writer.
            error.WriteLine($"publish: {failure.Message}");
            if (json != null) CommandJson.Write(json, CommandJson.Refused(failure.Message));
            return 1;
        }
    }

    /// <summary>
    /// Returns a new option per call, so a command must keep the instance it registered and read
    /// the value through that one.
    /// </summary>
    private static Option<bool> JsonOption() => new("--json") { Description = "Print what was done as one JSON object (see README.md beside this tool) instead of lines" };

    /// <summary>
    /// Notices share the error writer with refusals but carry the extra word "notice", and they
    /// leave the exit code alone. Using the error writer keeps a --json output parseable.
    /// </summary>
    private static void WriteNotices(PublishPlan plan, TextWriter error)
    {
        foreach (var notice in plan.Notices) error.WriteLine($"publish: notice: {notice}");
    }

    /// <summary>
    /// The package is written before the server tree, so a failure in the package keeps the server
    /// tree from being touched by this step. The caller has made sure that at least one of the two
    /// is present.
    /// </summary>
    private static void Write(PublishPlan plan, DirectoryInfo? package, DirectoryInfo? server, TextWriter output)
    {
        if (package != null)
        {
            // The line is printed only after the files are written, so it never announces a
            // package that failed.
            Publisher.WritePackage(plan, package.FullName);
            output.WriteLine($"package: {package.FullName} ({plan.PackageLogic.Count} logic files)");
        }
        if (server != null)
        {
            // Called even when the plan says nothing changed; Unchanged only alters the line
            // printed here, and the signing and rollout lines below depend on their own
            // conditions.
            Publisher.WriteServer(plan, server.FullName);
            // Unchanged holds a release number when the plan found nothing new: a value of 120
            // prints "nothing changed since release 120" in place of the list of trees.
            if (plan.Unchanged is { } last) output.WriteLine($"nothing changed since release {last}");
            else output.WriteLine($"server: {server.FullName} ({string.Join(", ", plan.ServerTrees)})");
            foreach (var summary in plan.FormsSummary) output.WriteLine(summary);
            // The expiry is looked up only for a signed plan, since First would throw if there
            // were no release document.
            if (plan.IsSigned)
                output.WriteLine($"release {plan.Release} signed, good until {plan.Releases.Values.First().Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
            // Percent is the share offered the new release. With Percent 10 and Previous 110, a
            // tenth of the installs are offered it and the rest stay on release 110.
            if (plan.StagedRollout is { } rollout)
                output.WriteLine($"release {plan.Release} staged to {rollout.Percent} % of installs on the track \"{plan.History.Track}\"; the others stay on release {rollout.Previous}");
        }
    }

    /// <summary>The options of a publish, and how their values become the plan's.</summary>
    private sealed class PublishLine
    {
        public readonly Option<FileInfo> Settings = new("--settings") { Description = "The game's publish settings (JSON; see README.md beside this tool)", Required = true };
        public readonly Option<DirectoryInfo> GameBin = new("--game-bin") { Description = $"The game's built assemblies: {LogicFiles.LogicAssembly} and its metadata assemblies", Required = true };
        public readonly Option<DirectoryInfo?> PackageGameBin = new("--package-game-bin") { Description = "Ship this (older) build inside the package instead, so the player has an update to download" };
        /// <summary>
        /// Optional, as is the server folder below, because either may be published alone; Publish
        /// refuses the case where both are absent.
        /// </summary>
        public readonly Option<DirectoryInfo?> Package = new("--package") { Description = "Write the player's package directory here" };
        public readonly Option<DirectoryInfo?> Server = new("--server") { Description = "Write the resource server's tree and the version server's settings here" };
        public readonly Option<string?> VersionUrl = new("--version-url") { Description = $"The version server the player asks (written into player.json), e.g. {ServerLayout.LoopbackVersionOrigin}" };
        /// <summary>
        /// The default is the literal text with its braces, as the string is not interpolated, and
        /// it is handed on to the plan as it stands.
        /// </summary>
        public readonly Option<string> ResourceOrigin = new("--resource-origin") { Description = "Base of the resource URLs in the version server's reply", DefaultValueFactory = _ => "{origin}" };
        public readonly Option<bool> UpToDate = new("--package-up-to-date") { Description = "The package counts as up to date: the player skips downloads and runs what it ships" };
        public readonly Option<FileInfo?> SignWith = new("--sign-with") { Description = "Private key (PEM) that signs each tree's release.json; the package's build names its public key" };
        public readonly Option<FileInfo[]> TrustKey = new("--trust-key") { Description = "Another public key (PEM) the package's build accepts releases from (for a key rotation); may be repeated" };
        public readonly Option<long?> Release = new("--release") { Description = "The release number (default: the Unix time, or one above the server tree's last release)" };
        /// <summary>
        /// A double, so parts of a day work: 0.5 becomes a ValidFor of 12 hours.
        /// </summary>
        public readonly Option<double> ValidDays = new("--valid-days") { Description = "Days the signed release stays good; players refuse it after that", DefaultValueFactory = _ => 30 };
        public readonly Option<bool> NewKey = new("--new-key") { Description = "Sign with a key the package of the tree's last release does not name: it is meant" };
        public readonly Option<bool> FarAhead = new("--release-far-ahead") { Description = "Allow a release number more than a year above the current time's: it is meant" };
        public readonly Option<bool> Required = new("--required") { Description = "Players whose installed release is older must update before they play (the release document's required_from is this release)" };
        public readonly Option<FileInfo?> Authority = new("--ca-certificate") { Description = "A certificate authority (PEM) to ship; the player trusts it for HTTPS beside the system's" };
        public readonly Option<bool> Json = JsonOption();
        public readonly Option<string> Track = TrackOption("The track to publish on: its trees are the track's own, and only its players take the release");
        /// <summary>
        /// Null when not given, which keeps an ordinary publish distinct from any stated
        /// percentage.
        /// </summary>
        public readonly Option<decimal?> Rollout = new("--rollout") { Description = "Publish the release as staged, to this percentage of installs (drawn by a hash of each install's id); the others stay on the track's full release" };

        /// <summary>
        /// The parser knows only the options listed here, so a new field must be added to this list
        /// too, or typing it on the command line is an error.
        /// </summary>
        public RootCommand Command() => new("Publishes a build of the game: the player's package and the servers' trees.")
        {
            Settings, GameBin, PackageGameBin, Package, Server, VersionUrl, ResourceOrigin, UpToDate,
            SignWith, TrustKey, Release, ValidDays, Authority, NewKey, FarAhead, Required, Json, Track, Rollout,
        };

        /// <summary>
        /// Reads the key and certificate files as well as the parsed values, and throws
        /// PublishRefusedException when one is missing, so it has to be called inside Refusing. The
        /// package and server folders are passed in because the caller has already read them.
        /// </summary>
        public PublishOptions OptionsOf(ParseResult parsed, FileInfo settingsFile, PublishSettings settings, DirectoryInfo? package, DirectoryInfo? server)
        {
            var signingKey = parsed.GetValue(SignWith);
            // Done before the key's text is read. Without --sign-with there is nothing to check,
            // and SigningKeyPem below stays null.
            if (signingKey != null) RequireOutside(signingKey, package, server);
            // EarlierServer is the same folder that will be written, so the plan can look at the
            // previous releases there. A relative launch art path counts from the settings file's
            // folder, not the working folder: "../art" in /game/publish/settings.json gives
            // /game/art. An absolute path is kept, because Path.Combine drops what stands before
            // it.
            return new PublishOptions
            {
                GameBin = parsed.GetValue(GameBin)!.FullName,
                PackageGameBin = parsed.GetValue(PackageGameBin)?.FullName,
                VersionUrl = parsed.GetValue(VersionUrl),
                ResourceOrigin = parsed.GetValue(ResourceOrigin)!,
                PackageUpToDate = parsed.GetValue(UpToDate),
                SigningKeyPem = signingKey is null ? null : ReadText(signingKey, "--sign-with"),
                TrustedKeys = [.. (parsed.GetValue(TrustKey) ?? []).Select(f => ReadText(f, "--trust-key"))],
                Release = parsed.GetValue(Release),
                EarlierServer = server?.FullName,
                PublishesPackage = package != null,
                NewKey = parsed.GetValue(NewKey),
                ReleaseFarAhead = parsed.GetValue(FarAhead),
                Required = parsed.GetValue(Required),
                ValidFor = TimeSpan.FromDays(parsed.GetValue(ValidDays)),
                CertificateAuthorityPem = parsed.GetValue(Authority) is { } authority ? ReadText(authority, "--ca-certificate") : null,
                Track = parsed.GetValue(Track)!,
                RolloutPercent = parsed.GetValue(Rollout),
                LaunchArtFolder = settings.LaunchArt is { } art ? Path.GetFullPath(Path.Combine(settingsFile.DirectoryName!, art)) : null,
            };
        }
    }

    /// <summary>
    /// Needs no clock and no plan: the pair is written straight by Publisher, and the command only
    /// settles the two paths and the report.
    /// </summary>
    private static Command MakeKeyCommand(TextWriter output, TextWriter error)
    {
        var privateOption = new Option<FileInfo>("--private-key") { Description = "Where to write the new private key (PEM); never overwritten. Keep it off the servers and out of the package", Required = true };
        var publicOption = new Option<FileInfo?>("--public-key") { Description = "Where to write its public key (PEM); default: the private key's name with .pub.pem" };
        var jsonOption = JsonOption();
        var makeKey = new Command("make-key", "Makes an ECDSA P-256 key pair for signing releases (openssl reads and checks both).") { privateOption, publicOption, jsonOption };
        makeKey.SetAction(parsed =>
        {
            var privateKey = parsed.GetValue(privateOption)!;
            // Without --public-key the name is derived from the private key's full path, so both
            // files end up in the same folder.
            var publicKey = parsed.GetValue(publicOption)?.FullName ?? PublicKeyPath(privateKey.FullName);
            var json = parsed.GetValue(jsonOption);
            return Refusing(error, json ? output : null, () =>
            {
                // Must come before the JSON report, because KeyJson reads the public key back from
                // this file to work out its id.
                Publisher.WriteKeyPair(privateKey.FullName, publicKey);
                if (json)
                {
                    // Only paths and the key's id are reported; the private key's text does not
                    // appear in either form of output.
                    CommandJson.Write(output, KeyJson(privateKey.FullName, publicKey));
                    return 0;
                }
                output.WriteLine($"private key: {privateKey.FullName} (keep it secret)");
                output.WriteLine($"public key: {publicKey}");
                return 0;
            });
        });
        return makeKey;
    }

    /// <summary>
    /// Signing is optional here, unlike in resign: without --sign-with the plan gets a null key,
    /// and the final line leaves out ", signed" when the plan is not signed.
    /// </summary>
    private static Command RollbackCommand(TextWriter output, TextWriter error, TimeProvider time)
    {
        var toOption = new Option<long>("--to") { Description = "The release whose files to publish again, as a new and higher release", Required = true };
        var serverOption = new Option<DirectoryInfo>("--server") { Description = "The resource server's tree written by earlier publishes; its history holds the release", Required = true };
        var signWithOption = new Option<FileInfo?>("--sign-with") { Description = "Private key (PEM) that signs the new release; needed when the tree's releases are signed" };
        var trustKeyOption = new Option<FileInfo[]>("--trust-key") { Description = "Another public key (PEM) whose signed release documents vouch for the kept release (one it was signed with before a rotation); may be repeated" };
        var releaseOption = new Option<long?>("--release") { Description = "The new release's number (default: the Unix time, or one above the tree's last release)" };
        var validDaysOption = new Option<double>("--valid-days") { Description = "Days the signed release stays good", DefaultValueFactory = _ => 30 };
        var newKeyOption = new Option<bool>("--new-key") { Description = "Sign with a key the package of the tree's last release does not name: it is meant" };
        var farAheadOption = new Option<bool>("--release-far-ahead") { Description = "Allow a release number more than a year above the current time's: it is meant" };
        var jsonOption = JsonOption();
        var rollback = new Command("rollback", "Publishes a kept release's files again as a new, higher release, so players return to them.")
        {
            toOption, serverOption, signWithOption, trustKeyOption, releaseOption, validDaysOption, newKeyOption, farAheadOption, jsonOption,
        };
        rollback.SetAction(parsed =>
        {
            var server = parsed.GetValue(serverOption)!;
            // This is the number of the old release whose files return. The new release gets its
            // own number, from --release or chosen by the plan when that is null.
            var to = parsed.GetValue(toOption);
            var json = parsed.GetValue(jsonOption);
            return Refusing(error, json ? output : null, () =>
            {
                var signingKey = parsed.GetValue(signWithOption);
                // The null stands for the package folder, which this command does not write; only
                // the server tree has to be kept free of the key.
                if (signingKey != null) RequireOutside(signingKey, null, server);
                // Zero and negative values are refused before any planning, while a fraction such
                // as 0.5 passes and means 12 hours.
                if (parsed.GetValue(validDaysOption) <= 0) throw new PublishRefusedException("--valid-days must be above 0: a release that is already expired helps nobody");
                // The plan is complete before WriteServer is called below, so a release that the
                // plan refuses to bring back stops the command ahead of the write.
                var plan = PublishPlan.Rollback(server.FullName, to, new RollbackOptions
                {
                    SigningKeyPem = signingKey is null ? null : ReadText(signingKey, "--sign-with"),
                    TrustedKeys = [.. (parsed.GetValue(trustKeyOption) ?? []).Select(f => ReadText(f, "--trust-key"))],
                    Release = parsed.GetValue(releaseOption),
                    ValidFor = TimeSpan.FromDays(parsed.GetValue(validDaysOption)),
                    NewKey = parsed.GetValue(newKeyOption),
                    ReleaseFarAhead = parsed.GetValue(farAheadOption),
                    Now = time.GetUtcNow(),
                });
                WriteNotices(plan, error);
                Publisher.WriteServer(plan, server.FullName);
                if (json)
                {
                    // Here "from" is the release asked for with --to, the source of the files, and
                    // not the release that was the tree's last.
                    var written = CommandJson.Of(plan, null, server.FullName);
                    written["from"] = to;
                    CommandJson.Write(output, written);
                }
                else if (plan.Unchanged is { } last) output.WriteLine($"nothing changed since release {last}");
                else output.WriteLine($"release {plan.Release}: the files of release {to}{(plan.IsSigned ? ", signed" : "")}, in {string.Join(", ", plan.ServerTrees)}");
                return 0;
            });
        });
        return rollback;
    }

    /// <summary>
    /// Cuts a final ".pem" of either case, which is the four characters removed, before adding the
    /// new ending: "team.pem" gives "team.pub.pem", while "team.key" keeps its ending and gives
    /// "team.key.pub.pem".
    /// </summary>
    private static string PublicKeyPath(string privateKey) =>
        (privateKey.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) ? privateKey[..^4] : privateKey) + ".pub.pem";

    /// <summary>
    /// The option's name is passed in only for the message, so the user sees which argument points
    /// to the missing file. Other read failures surface as I/O or access exceptions, which Refusing
    /// reports the same way.
    /// </summary>
    private static string ReadText(FileInfo file, string option) =>
        file.Exists ? File.ReadAllText(file.FullName) : throw new PublishRefusedException($"{option}: {file.FullName} not found");

    // A key inside an output tree would be shipped or served by the next copy of that tree.
    private static void RequireOutside(FileInfo key, DirectoryInfo? package, DirectoryInfo? server)
    {
        // Either folder may be null when a command does not write it, and is then skipped.
        foreach (var tree in new[] { package, server })
        {
            if (tree == null) continue;
            // Ending the root with exactly one separator makes the prefix test stop at a folder
            // boundary: for /out the root is /out/, which matches /out/keys/a.pem but not
            // /out-keys/a.pem.
            var root = Path.TrimEndingDirectorySeparator(tree.FullName) + Path.DirectorySeparatorChar;
            // Full paths are compared, so a relative argument is already resolved. Case counts on
            // Linux and is ignored on other systems, where C:\Out and c:\out commonly name one
            // folder.
            if (key.FullName.StartsWith(root, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
                throw new PublishRefusedException($"--sign-with: the private key {key.FullName} lies inside {tree.FullName}, which is shipped or served; keep it elsewhere");
        }
    }
}
