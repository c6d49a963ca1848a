using System.Diagnostics;

namespace FormsBench;

/// <summary>A public package's assembly in two consecutive releases of the package.</summary>
internal sealed record AssemblyPair(string Package, string Earlier, string Later, string FileName)
{
    /// <summary>
    /// Well-known packages, each at two releases that follow one another: real assemblies as a game ships them,
    /// changed as much as one release of a library changes them, neither more nor less.
    /// </summary>
    public static readonly AssemblyPair[] All =
    [
        new("Newtonsoft.Json", "13.0.3", "13.0.4", "Newtonsoft.Json.dll"),
        new("Serilog", "4.3.0", "4.3.1", "Serilog.dll"),
        new("Polly.Core", "8.9.0", "8.9.1", "Polly.Core.dll"),
        new("NodaTime", "3.3.6", "3.3.7", "NodaTime.dll"),
        new("AngleSharp", "1.10.2", "1.10.3", "AngleSharp.dll"),
        new("NLog", "6.2.1", "6.2.2", "NLog.dll"),
    ];

    /// <summary>The builds taken, the first both releases have: a game's code runs on one of these.</summary>
    public static readonly string[] Frameworks = ["net8.0", "netstandard2.0"];
}

/// <summary>Where the restore put one pair's two assemblies, and the build both came from.</summary>
internal sealed record FetchedPair(AssemblyPair Pair, string Framework, string EarlierFile, string LaterFile);

/// <summary>
/// Fetches the pairs' packages the way any project of this machine gets its packages: a throw-away project that
/// only downloads them, restored by <c>dotnet restore</c> with the machine's own NuGet settings, into a folder of
/// the benchmark's scratch space. Nothing fetched goes near the repository.
/// </summary>
internal static class PairFetch
{
    public static IReadOnlyList<FetchedPair> Restore(IReadOnlyList<AssemblyPair> pairs, string folder)
    {
        var project = Directory.CreateDirectory(Path.Combine(folder, "fetch")).FullName;
        var packages = Path.Combine(folder, "packages");
        var downloads = string.Join("\n", pairs.Select(p => $"""    <PackageDownload Include="{p.Package}" Version="[{p.Earlier}];[{p.Later}]" />"""));
        File.WriteAllText(Path.Combine(project, "fetch.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
              <ItemGroup>
            {downloads}
              </ItemGroup>
            </Project>
            """);
        var start = new ProcessStartInfo("dotnet", ["restore", Path.Combine(project, "fetch.csproj"), "--packages", packages])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using (var restore = Process.Start(start)!)
        {
            var errors = restore.StandardError.ReadToEndAsync();
            var said = restore.StandardOutput.ReadToEnd();
            restore.WaitForExit();
            if (restore.ExitCode != 0)
                throw new InvalidOperationException($"dotnet restore of the benchmark's packages failed (exit {restore.ExitCode}): {said}{errors.Result}");
        }
        return [.. pairs.Select(pair => Locate(pair, packages))];
    }

    private static FetchedPair Locate(AssemblyPair pair, string packages)
    {
        // The restore keeps each package under its lower-case id and version.
        string Lib(string version, string framework) =>
            Path.Combine(packages, pair.Package.ToLowerInvariant(), version, "lib", framework, pair.FileName);
        foreach (var framework in AssemblyPair.Frameworks)
        {
            var (earlier, later) = (Lib(pair.Earlier, framework), Lib(pair.Later, framework));
            if (!File.Exists(earlier) || !File.Exists(later)) continue;
            if (File.ReadAllBytes(earlier).AsSpan().SequenceEqual(File.ReadAllBytes(later)))
                throw new InvalidOperationException($"{pair.Package} {pair.Earlier} and {pair.Later} ship the same {framework}/{pair.FileName}: no update to measure");
            return new FetchedPair(pair, framework, earlier, later);
        }
        throw new FileNotFoundException(
            $"{pair.Package} {pair.Earlier} and {pair.Later} do not both ship {pair.FileName} for {string.Join(" or ", AssemblyPair.Frameworks)} under {packages}");
    }
}
