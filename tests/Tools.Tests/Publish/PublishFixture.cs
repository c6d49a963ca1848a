using System.Text.Json.Nodes;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>A scratch directory with a copy of a sample game build, settings to edit, and the tool run in-process.</summary>
internal sealed class PublishFixture : IDisposable
{
    private readonly TemporaryFolder temporary = new("publish-test");

    // The tool runs on the system clock unless a test moves time itself.
    public PublishFixture(int gameVersion = 1, TimeProvider? time = null)
    {
        Time = time ?? TimeProvider.System;
        GameBin = CopyBuild(gameVersion, "bin");
        Settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sample-settings.json"),
            System.Text.Encoding.UTF8), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // The sample names its art relative to its place in the repository; the tests that build art give their own.
        Settings.Remove("launchArt");
    }

    public string Root => temporary.Path;
    public TimeProvider Time { get; }
    public string GameBin { get; }
    public JsonObject Settings { get; }
    public JsonObject Build => Settings["build"]!.AsObject();
    public string Package => Path.Combine(Root, "package");
    public string Server => Path.Combine(Root, "server");

    public static string BuildDirectory(int version) => Path.Combine(AppContext.BaseDirectory, "game", $"v{version}");

    /// <summary>A copy of the sample game's launch art in the fixture, named by the settings; its folder.</summary>
    public string CopyLaunchArt()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "launch-art");
        var target = Path.Combine(Root, "art");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Settings["launchArt"] = "art";
        return target;
    }

    public string CopyBuild(int version, string name)
    {
        var target = Path.Combine(Root, name);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(BuildDirectory(version), "*.dll"))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        return target;
    }

    /// <summary>The next build of the same game: its build index goes up, so publishing it is a new release even with the same logic.</summary>
    public void NextBuild() => Build["m_BuildIndex"] = (Build["m_BuildIndex"]?.GetValue<int>() ?? 0) + 1;

    public PublishPlan Plan(PublishOptions? options = null) =>
        PublishPlan.Create(PublishSettings.Parse(Settings.ToJsonString()), options ?? new PublishOptions { GameBin = GameBin });

    /// <summary>Runs the command line as a user would; returns the exit code and what was printed.</summary>
    public (int Code, string Output, string Error) Run(params string[] extra)
    {
        var settingsFile = Path.Combine(Root, "settings.json");
        File.WriteAllText(settingsFile, Settings.ToJsonString());
        using var output = new StringWriter();
        using var error = new StringWriter();
        string[] args = ["--settings", settingsFile, "--game-bin", GameBin, "--package", Package, "--server", Server, .. extra];
        var code = PublishCommand.Run(args, output, error, Time);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs the command line for the server tree alone, as a team that ships no new package does.</summary>
    public (int Code, string Output, string Error) RunServerOnly(params string[] extra)
    {
        var settingsFile = Path.Combine(Root, "settings.json");
        File.WriteAllText(settingsFile, Settings.ToJsonString());
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(["--settings", settingsFile, "--game-bin", GameBin, "--server", Server, .. extra], output, error, Time);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs the command line for the package alone, as a team that ships its server tree apart does.</summary>
    public (int Code, string Output, string Error) RunPackageOnly(params string[] extra)
    {
        var settingsFile = Path.Combine(Root, "settings.json");
        File.WriteAllText(settingsFile, Settings.ToJsonString());
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(["--settings", settingsFile, "--game-bin", GameBin, "--package", Package, .. extra], output, error, Time);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A release key made once per fixture, outside the package and the server; its path.</summary>
    public string SigningKey()
    {
        var key = Path.Combine(Root, "keys", "fixture.pem");
        if (!File.Exists(key)) Assert.Equal(0, PublishCommand.Run(["make-key", "--private-key", key], TextWriter.Null, TextWriter.Null));
        return key;
    }

    /// <summary>Runs a command of the tool (check, resign, rollback, ...) on the fixture's clock.</summary>
    public (int Code, string Output, string Error) Command(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PublishCommand.Run(args, output, error, Time);
        return (code, output.ToString(), error.ToString());
    }

    public string ReadPackage(string path) => File.ReadAllText(Path.Combine(Package, path));
    public string ReadServer(string path) => File.ReadAllText(Path.Combine(Server, path));

    public void Dispose()
    {
        temporary.Dispose();
    }
}
