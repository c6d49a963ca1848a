/*
 * Sets up the `player` subcommand: its options, and an action that turns their parsed values into
 * one call to PlayerBuild.Write. That call does the build, and the string it returns is reported
 * as the executable. The action's work runs inside Refusing, so a refusal, an I/O failure or
 * denied access ends as one error line and exit code 1. No clock is passed in, because nothing
 * here sets a release's time or expiry.
 */
using System.CommandLine;

namespace Publish;

public static partial class PublishCommand
{
    private static Command PlayerCommand(TextWriter output, TextWriter error)
    {
        var packageOption = new Option<DirectoryInfo>("--package") { Description = "The package to ship (written by this tool with --package)", Required = true };
        var runtimeOption = new Option<string>("--runtime") { Description = $"The platform to build for: {string.Join(", ", PlayerBuild.Runtimes)}", Required = true };
        var outputOption = new Option<DirectoryInfo>("--output") { Description = "The folder to write the player into: empty, new, or one this command wrote before (it is replaced)", Required = true };
        var projectOption = new Option<FileInfo?>("--project")
        {
            Description = $"The player's project (default: {PlayerBuild.ProjectPath} in the repository checkout that holds this tool, or the working folder's)",
        };
        var nameOption = new Option<string?>("--name") { Description = "The executable's name (default: the package's product)" };
        var launchArtOption = new Option<DirectoryInfo?>("--launch-art")
        {
            Description = $"The launch art whose largest square sprite becomes the icon (default: {PlayerBuild.LaunchArtPath} of the checkout)",
        };
        var separateOption = new Option<bool>("--no-composite")
        {
            Description = "A ReadyToRun image per assembly instead of one composite image: the build takes half the time, the player's start more processor time (for trial builds)",
        };
        var jsonOption = JsonOption();
        var player = new Command("player", "Builds the player a team ships: self-contained and ReadyToRun for one platform, the package beside the executable.")
        {
            packageOption, runtimeOption, outputOption, projectOption, nameOption, launchArtOption, separateOption, jsonOption,
        };
        // The JSON flag is read before the work starts because Refusing needs to know up front
        // whether a failure also goes to the output as an object; null means the error line alone.
        player.SetAction(parsed => Refusing(error, parsed.GetValue(jsonOption) ? output : null, () =>
        {
            // The tool's own folder comes before the working folder in the list of places handed
            // to the search, and an omitted --project arrives as null.
            var project = PlayerBuild.FindProject(parsed.GetValue(projectOption)?.FullName, [AppContext.BaseDirectory, Environment.CurrentDirectory]);
            var json = parsed.GetValue(jsonOption);
            // With --json the build's own lines go to TextWriter.Null, so the output holds a
            // single JSON object. The flag is negated: without --no-composite it reads false and
            // composite is true.
            var executable = PlayerBuild.Write(project, parsed.GetValue(packageOption)!.FullName, parsed.GetValue(runtimeOption)!, parsed.GetValue(outputOption)!.FullName,
                json ? TextWriter.Null : output, parsed.GetValue(nameOption), parsed.GetValue(launchArtOption)?.FullName, composite: !parsed.GetValue(separateOption));
            // The report counts and sizes the files found in the output folder, so it can only be
            // made once the build has finished.
            if (json) Json.CommandJson.Write(output, PlayerReport(parsed.GetValue(outputOption)!.FullName, parsed.GetValue(runtimeOption)!, executable));
            return 0;
        }));
        return player;
    }
}
