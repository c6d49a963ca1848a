using System.Diagnostics;
using Launcher.Contract;

namespace Publish;

/// <summary>
/// Builds the player a team ships for one platform: the player's project published self-contained and
/// ReadyToRun for a runtime identifier, with a package's contents beside the executable, which finds its
/// package there when started without options. The build runs <c>dotnet publish</c> of the player's project
/// in a repository checkout, with bin and obj folders of its own, so it never disturbs the checkout's builds.
/// </summary>
public static class PlayerBuild
{
    /// <summary>The player's project, relative to the repository's root.</summary>
    public const string ProjectPath = "src/Launcher.App/Launcher.App.csproj";

    /// <summary>The player's executable as the build makes it, without the ".exe" Windows gives it; it ships named like the game.</summary>
    public const string ExecutableName = "Launcher.App";

    /// <summary>The launch art the shipped player's icon is made from, relative to the repository's root.</summary>
    public const string LaunchArtPath = "game/launch-art";

    /// <summary>
    /// The runtimes a player is built for: those the window library ships its native part for, and whose runtime
    /// and ReadyToRun compiler packages restore on a Linux build machine.
    /// </summary>
    public static IReadOnlyList<string> Runtimes { get; } = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    private const int FailureLines = 30;

    /// <summary>The executable's file name on <paramref name="runtime"/> as the build makes it.</summary>
    public static string Executable(string runtime) =>
        runtime.StartsWith("win-", StringComparison.Ordinal) ? ExecutableName + ".exe" : ExecutableName;

    /// <summary>
    /// The player's project: <paramref name="given"/> when set, else <see cref="ProjectPath"/> under the first
    /// of <paramref name="searchFrom"/>'s folders, or their parents, that holds it.
    /// </summary>
    public static string FindProject(string? given, IEnumerable<string> searchFrom)
    {
        if (given != null)
            return File.Exists(given) ? Path.GetFullPath(given) : throw new PublishRefusedException($"--project: {Path.GetFullPath(given)} not found");
        var searched = new List<string>();
        foreach (var start in searchFrom)
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                var project = Path.Combine(folder.FullName, ProjectPath);
                if (File.Exists(project)) return project;
            }
            searched.Add(start);
        }
        throw new PublishRefusedException(
            $"the player's project {ProjectPath} is in no folder above {string.Join(" or ", searched)}; run the tool from a checkout of the repository, or give --project");
    }

    /// <summary>
    /// Publishes the player for <paramref name="runtime"/> into <paramref name="output"/>, with the package's
    /// contents beside it. An output folder that holds an earlier player is replaced whole, so nothing of a
    /// former package or runtime stays; any other folder that is not empty is refused.
    /// </summary>
    /// <paramref name="name"/> names the executable (null: the package's product); the icon is made from
    /// <paramref name="launchArt"/> (null: the repository's launch art beside the project, when there is one).
    /// Without <paramref name="composite"/> each assembly gets its own ReadyToRun image, as the runtime pack ships them.
    /// <returns>The path of the player's executable.</returns>
    public static string Write(string project, string package, string runtime, string output, TextWriter log, string? name = null, string? launchArt = null,
        bool composite = true)
    {
        if (!Runtimes.Contains(runtime))
            throw new PublishRefusedException($"--runtime: \"{runtime}\" is not offered; use one of {string.Join(", ", Runtimes)}");
        package = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package));
        output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        RequirePackage(package);
        if (Inside(output, package) || Inside(package, output))
            throw new PublishRefusedException($"--output: {output} and the package {package} must lie apart");
        RequireReplaceable(output);
        var identity = PlayerIdentity.Of(package, name);
        if (launchArt != null && !Directory.Exists(launchArt)) throw new PublishRefusedException($"--launch-art: {Path.GetFullPath(launchArt)} does not exist");
        launchArt = Path.GetFullPath(launchArt ?? Path.Combine(Path.GetDirectoryName(project)!, "..", "..", LaunchArtPath));
        var icon = Directory.Exists(launchArt) ? PlayerShape.IconFrom(launchArt) : null;
        if (icon == null) log.WriteLine($"player: no square sprite in {launchArt} to make the icon of; the player ships without one (give --launch-art)");

        var staging = $"{output}.partial-{Guid.NewGuid():N}";
        var artifacts = Directory.CreateTempSubdirectory("player-build-").FullName;
        try
        {
            log.WriteLine(composite
                ? $"player: publishing {project} for {runtime}, self-contained and ReadyToRun as one composite image (this takes a minute)"
                : $"player: publishing {project} for {runtime}, self-contained and ReadyToRun, an image per assembly");
            RunPublish(project, runtime, staging, artifacts, composite);
            CopyPackage(package, staging);
            PlayerShape.Apply(staging, runtime, identity, icon);
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            Directory.Move(staging, output);
            var executable = Path.Combine(PlayerShape.ProgramFolder(output, runtime, identity.Name), PlayerShape.Executable(runtime, identity.Name));
            log.WriteLine($"player: {executable} with the package beside it");
            return executable;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            Directory.Delete(artifacts, recursive: true);
        }
    }

    private static void RequirePackage(string package)
    {
        if (!Directory.Exists(package)) throw new PublishRefusedException($"--package: {package} does not exist");
        if (!File.Exists(Path.Combine(package, PlayerJson.FileName)) || !Directory.Exists(Path.Combine(package, PackageLayout.ShippedFolder)))
            throw new PublishRefusedException($"--package: {package} holds no package (no {PlayerJson.FileName} and {PackageLayout.ShippedFolder}/); write one with --package first");
    }

    /// <summary>An empty or absent folder, or one this command wrote before: anything else may be somebody's files.</summary>
    private static void RequireReplaceable(string output)
    {
        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any()) return;
        // The executable is named like the game, so an earlier player is told by its package and the runtime's settings beside it.
        static bool IsPlayer(string folder) => File.Exists(Path.Combine(folder, PlayerJson.FileName))
                                               && File.Exists(Path.Combine(folder, ExecutableName + ".runtimeconfig.json"));
        var earlierPlayer = IsPlayer(output)
                            || Directory.EnumerateDirectories(output, "*.app").Any(app => IsPlayer(Path.Combine(app, "Contents", "MacOS")));
        if (!earlierPlayer)
            throw new PublishRefusedException($"--output: {output} is not empty and holds no player written before; give an empty or new folder");
    }

    private static void RunPublish(string project, string runtime, string staging, string artifacts, bool composite)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Trimming stays off whatever the project says: the game's logic, loaded later, may use any part of the
        // host and of the base library, and a trimmed player fails to run it.
        foreach (var argument in new[]
        {
            "publish", project, "-c", "Release", "-r", runtime, "--self-contained", "true", "-o", staging,
            "--artifacts-path", artifacts, "--disable-build-servers", "-nodeReuse:false", "-nologo", "-v", "quiet",
            // One composite image of the runtime's libraries and the player's: the code they instantiate across each
            // other (the serializer's readers of the launcher's records, say) is compiled ahead too, and the start
            // took a quarter less processor time than with each assembly compiled on its own.
            "-p:PublishReadyToRun=true", composite ? "-p:PublishReadyToRunComposite=true" : "-p:PublishReadyToRunComposite=false", "-p:PublishTrimmed=false", "-p:PublishSingleFile=false",
            "-p:PublishDocumentationFile=false", "-p:PublishReferencesDocumentationFiles=false",
        })
            start.ArgumentList.Add(argument);
        // A build started from inside another (the tool run by a test host, say) must not inherit its MSBuild.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray())
            start.Environment.Remove(name);
        var lines = new Queue<string>();
        void Keep(string? line)
        {
            if (string.IsNullOrWhiteSpace(line)) return;
            lock (lines)
            {
                lines.Enqueue(line.Trim());
                if (lines.Count > FailureLines) lines.Dequeue();
            }
        }
        using var process = Process.Start(start) ?? throw new PublishRefusedException($"{start.FileName} could not be started");
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            lock (lines)
                throw new PublishRefusedException($"dotnet publish of {project} for {runtime} failed (exit {process.ExitCode}): {string.Join(" | ", lines)}");
        }
    }

    /// <summary>The dotnet that runs this tool, when it does; else the one on the path.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static void CopyPackage(string package, string staging)
    {
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(package, file);
            var target = Path.Combine(staging, relative);
            if (File.Exists(target))
                throw new PublishRefusedException($"--package: {relative} would replace the player's own file of that name");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var folder in Directory.EnumerateDirectories(package, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(staging, Path.GetRelativePath(package, folder)));
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
