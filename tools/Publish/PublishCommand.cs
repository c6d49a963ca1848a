using System.CommandLine;

namespace Publish;

/// <summary>The tool's command line; <see cref="Run"/> is the whole program, callable in-process.</summary>
public static partial class PublishCommand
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
        var signWithOption = new Option<FileInfo?>("--sign-with") { Description = "Private key (PEM) that signs each tree's release.json; the package's build names its public key" };
        var trustKeyOption = new Option<FileInfo[]>("--trust-key") { Description = "Another public key (PEM) the package's build accepts releases from (for a key rotation); may be repeated" };
        var releaseOption = new Option<long?>("--release") { Description = "The release number (default: the Unix time, or one above the server tree's last release)" };
        var validDaysOption = new Option<double>("--valid-days") { Description = "Days the signed release stays good; players refuse it after that", DefaultValueFactory = _ => 30 };
        var authorityOption = new Option<FileInfo?>("--ca-certificate") { Description = "A certificate authority (PEM) to ship; the player trusts it for HTTPS beside the system's" };

        var command = new RootCommand("Publishes a build of the game: the player's package and the servers' trees.")
        {
            settingsOption, gameBinOption, packageGameBinOption, packageOption, serverOption, versionUrlOption, resourceOriginOption, upToDateOption,
            signWithOption, trustKeyOption, releaseOption, validDaysOption, authorityOption,
        };
        command.Subcommands.Add(MakeKeyCommand(output, error));
        command.Subcommands.Add(PlayerCommand(output, error));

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
                var signingKey = parsed.GetValue(signWithOption);
                if (signingKey != null) RequireOutside(signingKey, package, server);
                var plan = PublishPlan.Create(settings, new PublishOptions
                {
                    GameBin = parsed.GetValue(gameBinOption)!.FullName,
                    PackageGameBin = parsed.GetValue(packageGameBinOption)?.FullName,
                    VersionUrl = parsed.GetValue(versionUrlOption),
                    ResourceOrigin = parsed.GetValue(resourceOriginOption)!,
                    PackageUpToDate = parsed.GetValue(upToDateOption),
                    SigningKeyPem = signingKey is null ? null : ReadText(signingKey, "--sign-with"),
                    TrustedKeys = [.. (parsed.GetValue(trustKeyOption) ?? []).Select(f => ReadText(f, "--trust-key"))],
                    Release = parsed.GetValue(releaseOption),
                    EarlierServer = server?.FullName,
                    ValidFor = TimeSpan.FromDays(parsed.GetValue(validDaysOption)),
                    CertificateAuthorityPem = parsed.GetValue(authorityOption) is { } authority ? ReadText(authority, "--ca-certificate") : null,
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
                    if (plan.Release is { } release)
                        output.WriteLine($"release {release} signed, good until {plan.Releases.Values.First().Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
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

    private static Command MakeKeyCommand(TextWriter output, TextWriter error)
    {
        var privateOption = new Option<FileInfo>("--private-key") { Description = "Where to write the new private key (PEM); never overwritten. Keep it off the servers and out of the package", Required = true };
        var publicOption = new Option<FileInfo?>("--public-key") { Description = "Where to write its public key (PEM); default: the private key's name with .pub.pem" };
        var makeKey = new Command("make-key", "Makes an ECDSA P-256 key pair for signing releases (openssl reads and checks both).") { privateOption, publicOption };
        makeKey.SetAction(parsed =>
        {
            var privateKey = parsed.GetValue(privateOption)!;
            var publicKey = parsed.GetValue(publicOption)?.FullName ?? PublicKeyPath(privateKey.FullName);
            try
            {
                Publisher.WriteKeyPair(privateKey.FullName, publicKey);
                output.WriteLine($"private key: {privateKey.FullName} (keep it secret)");
                output.WriteLine($"public key: {publicKey}");
                return 0;
            }
            catch (Exception failure) when (failure is PublishRefusedException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"publish: {failure.Message}");
                return 1;
            }
        });
        return makeKey;
    }

    private static string PublicKeyPath(string privateKey) =>
        (privateKey.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) ? privateKey[..^4] : privateKey) + ".pub.pem";

    private static string ReadText(FileInfo file, string option) =>
        file.Exists ? File.ReadAllText(file.FullName) : throw new PublishRefusedException($"{option}: {file.FullName} not found");

    // A key inside an output tree would be shipped or served by the next copy of that tree.
    private static void RequireOutside(FileInfo key, DirectoryInfo? package, DirectoryInfo? server)
    {
        foreach (var tree in new[] { package, server })
        {
            if (tree == null) continue;
            var root = Path.TrimEndingDirectorySeparator(tree.FullName) + Path.DirectorySeparatorChar;
            if (key.FullName.StartsWith(root, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
                throw new PublishRefusedException($"--sign-with: the private key {key.FullName} lies inside {tree.FullName}, which is shipped or served; keep it elsewhere");
        }
    }
}
