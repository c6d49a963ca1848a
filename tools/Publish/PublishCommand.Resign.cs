/*
 * Signs the last release of one track again, so that its files stay offered under a new expiry.
 * The action checks where the key lies, notes the track's current release number, lets
 * PublishPlan.Resign work out the new release, prints the notices and then has
 * Publisher.WriteServer write the tree. Only after that write does it report, as one line or as
 * one JSON object. All of this runs inside Refusing, which turns refused input and file errors
 * into exit code 1.
 */
using System.CommandLine;
using Publish.Json;

namespace Publish;

public static partial class PublishCommand
{
    private static Command ResignCommand(TextWriter output, TextWriter error, TimeProvider time)
    {
        var serverOption = new Option<DirectoryInfo>("--server") { Description = "The resource server's tree written by earlier publishes; its last release is signed again", Required = true };
        var signWithOption = new Option<FileInfo>("--sign-with") { Description = "Private key (PEM) that signs the new release", Required = true };
        var trustKeyOption = new Option<FileInfo[]>("--trust-key") { Description = "Another public key (PEM) whose signed release documents vouch for the last release (the key it was signed with, when another); may be repeated" };
        var releaseOption = new Option<long?>("--release") { Description = "The new release's number (default: the Unix time, or one above the tree's last release)" };
        var validDaysOption = new Option<double>("--valid-days") { Description = "Days the signed release stays good", DefaultValueFactory = _ => 30 };
        var newKeyOption = new Option<bool>("--new-key") { Description = "Sign with a key the package of the tree's last release does not name: it is meant" };
        var farAheadOption = new Option<bool>("--release-far-ahead") { Description = "Allow a release number more than a year above the current time's: it is meant" };
        var jsonOption = JsonOption();
        var trackOption = TrackOption("The track whose last release is signed again");
        var resign = new Command("resign", "Signs the tree's last release again, unchanged, as a new release with a new expiry.")
        {
            serverOption, signWithOption, trustKeyOption, releaseOption, validDaysOption, newKeyOption, farAheadOption, jsonOption, trackOption,
        };
        resign.SetAction(parsed =>
        {
            // Read outside the work because both the JSON choice and the folder are plain parsed
            // values; the steps that touch files stay inside Refusing.
            var server = parsed.GetValue(serverOption)!;
            var json = parsed.GetValue(jsonOption);
            return Refusing(error, json ? output : null, () =>
            {
                var signingKey = parsed.GetValue(signWithOption)!;
                // The key's location is checked before its text is read. No package folder is
                // involved in this command, hence the null.
                RequireOutside(signingKey, null, server);
                // This has to be read before WriteServer puts a new release into the tree, or the
                // report could no longer name the release that was signed again. It is null when
                // the track has no release.
                var before = History.ReleaseHistory.Open(server.FullName).LatestOn(parsed.GetValue(trackOption)!)?.Release;
                // Now comes from the injected clock, so a caller with a fixed TimeProvider gets
                // repeatable expiries. A --valid-days of 1.5 becomes a ValidFor of 36 hours.
                var plan = PublishPlan.Resign(server.FullName, new ResignOptions
                {
                    SigningKeyPem = ReadText(signingKey, "--sign-with"),
                    TrustedKeys = [.. (parsed.GetValue(trustKeyOption) ?? []).Select(f => ReadText(f, "--trust-key"))],
                    Release = parsed.GetValue(releaseOption),
                    ValidFor = TimeSpan.FromDays(parsed.GetValue(validDaysOption)),
                    NewKey = parsed.GetValue(newKeyOption),
                    ReleaseFarAhead = parsed.GetValue(farAheadOption),
                    Now = time.GetUtcNow(),
                    Track = parsed.GetValue(trackOption)!,
                });
                WriteNotices(plan, error);
                Publisher.WriteServer(plan, server.FullName);
                // The expiry shown is that of the first release document in the plan, so the plan
                // must hold at least one; First throws on an empty collection.
                var expires = plan.Releases.Values.First().Expires;
                if (json)
                {
                    // The general plan report knows nothing of the earlier release, so its number
                    // is added under "from" before the object is written.
                    var written = CommandJson.Of(plan, null, server.FullName);
                    written["from"] = before;
                    CommandJson.Write(output, written);
                }
                else output.WriteLine($"release {plan.Release}: release {before} signed again, good until {expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC, in {string.Join(", ", plan.ServerTrees)}");
                return 0;
            });
        });
        return resign;
    }
}
