using System.CommandLine;

namespace Publish;

/// <summary>The tool's command line; <see cref="Run"/> is the whole program, callable in-process.</summary>
public static class PublishCommand
{
    /// <summary>Runs the tool; 0 on success, 1 when the input was refused (one line on <paramref name="error"/>, no stack).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var settingsOption = new Option<FileInfo>("--settings") { Description = "The game's publish settings (JSON; see README.md beside this tool)", Required = true };
        var gameBinOption = new Option<DirectoryInfo>("--game-bin") { Description = "The game's built assemblies: Assembly-CSharp.dll and its metadata assemblies", Required = true };
        var packageGameBinOption = new Option<DirectoryInfo?>("--package-game-bin") { Description = "Ship this (older) build inside the package instead, so the player has an update to download" };
        var packageOption = new Option<DirectoryInfo?>("--package") { Description = "Write the player's package directory here" };
        var serverOption = new Option<DirectoryInfo?>("--server") { Description = "Write the resource server's tree and the version server's settings here" };
        var versionUrlOption = new Option<string?>("--version-url") { Description = "The version server the player asks (written into player.json), e.g. http://127.0.0.1:11000" };
        var resourceOriginOption = new Option<string>("--resource-origin") { Description = "Base of the resource URLs in the version server's reply", DefaultValueFactory = _ => "{origin}" };
        var upToDateOption = new Option<bool>("--package-up-to-date") { Description = "The package counts as up to date: the player skips downloads and runs what it ships" };

        var command = new RootCommand("Publishes a build of the game: the player's package and the servers' trees.")
        {
            settingsOption, gameBinOption, packageGameBinOption, packageOption, serverOption, versionUrlOption, resourceOriginOption, upToDateOption,
        };

        command.SetAction(parsed =>
        {
            var package = parsed.GetValue(packageOption);
            var server = parsed.GetValue(serverOption);
            try
            {
                if (package is null && server is null) throw new PublishRefusedException("nothing to write: give --package, --server or both");
                var settingsFile = parsed.GetValue(settingsOption)!;
                if (!settingsFile.Exists) throw new PublishRefusedException($"settings: {settingsFile.FullName} not found");
                var settings = PublishSettings.Parse(File.ReadAllText(settingsFile.FullName), settingsFile.Name);
                var plan = PublishPlan.Create(settings, new PublishOptions
                {
                    GameBin = parsed.GetValue(gameBinOption)!.FullName,
                    PackageGameBin = parsed.GetValue(packageGameBinOption)?.FullName,
                    VersionUrl = parsed.GetValue(versionUrlOption),
                    ResourceOrigin = parsed.GetValue(resourceOriginOption)!,
                    PackageUpToDate = parsed.GetValue(upToDateOption),
                    LaunchArtFolder = settings.LaunchArt is { } art ? Path.GetFullPath(Path.Combine(settingsFile.DirectoryName!, art)) : null,
                });
                foreach (var notice in plan.Notices) error.WriteLine($"publish: notice: {notice}");
                if (package != null)
                {
                    Publisher.WritePackage(plan, package.FullName);
                    output.WriteLine($"package: {package.FullName} ({plan.PackageLogic.Count} logic files)");
                }
                if (server != null)
                {
                    Publisher.WriteServer(plan, server.FullName);
                    output.WriteLine($"server: {server.FullName} ({string.Join(", ", plan.ServerTrees)})");
                }
                return 0;
            }
            catch (Exception failure) when (failure is PublishRefusedException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"publish: {failure.Message}");
                return 1;
            }
        });


        return command.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
