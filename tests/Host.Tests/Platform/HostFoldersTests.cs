/*
 * Checks how a package folder and the environment give the folders the host uses. ForPackage joins
 * fixed names onto the package folder and takes the save folder it is given, or else builds one
 * from the user's data root and the names in player.json. BuildNames.Read supplies those names in
 * a form that stays a single folder name.
 */
using Host.Logging;
using Host.Platform;

namespace Host.Tests.Platform;

public class HostFoldersTests
{
    [Fact]
    public void A_package_holds_data_shipped_and_text_folders_without_trailing_separators()
    {
        using var package = new TemporaryFolder();
        using var save = new TemporaryFolder();

        var folders = HostFolders.ForPackage(package.Path + "/", save.Path + "/");

        Assert.Equal(package.Path, folders.PackageFolder);
        Assert.Equal(Path.Combine(package.Path, "data"), folders.AppDataFolder);
        Assert.Equal(Path.Combine(package.Path, "shipped"), folders.ShippedFolder);
        Assert.Equal(Path.Combine(package.Path, "text"), folders.TextFolder);
        Assert.Equal(save.Path, folders.SaveFolder);
        // ForPackage works out paths and creates nothing in the package.
        Assert.Empty(Directory.GetFileSystemEntries(package.Path));
    }

    /// <summary>
    /// XDG_DATA_HOME counts when it is an absolute path; unset or relative, it gives way to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", null, "/xdg/Acme/Rocket")]
    [InlineData(null, "/home/player", "/home/player/.local/share/Acme/Rocket")]
    [InlineData("relative/xdg", "/home/player", "/home/player/.local/share/Acme/Rocket")]
    public void Save_folder_defaults_to_the_user_data_folder_under_company_and_product(string? xdg, string? home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var package = new TemporaryFolder();
        package.Write("player.json", """{"company": "Acme", "product": "Rocket"}""");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // Variables come through a function, so the test leaves the process's own environment
        // alone.
        var folders = HostFolders.ForPackage(package.Path, environment: name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, folders.SaveFolder);
    }

    /// <summary>
    /// Separators become underscores, so "../.." turns into ".._..", and a bare ".." becomes "__".
    /// A blank product gives "Game" and a missing company "LocalBuild".
    /// </summary>
    [Theory]
    [InlineData("""{"company": "../..", "product": "a/b"}""", ".._..", "a_b")]
    [InlineData("""{"company": "..", "product": "  "}""", "__", "Game")]
    [InlineData("""{"product": "Rocket"}""", "LocalBuild", "Rocket")]
    public void Build_names_never_lead_out_of_the_data_root(string json, string company, string product)
    {
        using var package = new TemporaryFolder();
        package.Write("player.json", json);

        Assert.Equal(new BuildNames(company, product), BuildNames.Read(package.Path));
    }

    /// <summary>
    /// An empty file, valid JSON that is not an object, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("""{"company": 5""")]
    public void A_damaged_player_file_is_reported_and_the_fallback_names_are_used(string json)
    {
        using var package = new TemporaryFolder();
        package.Write("player.json", json);
        using var log = new MemoryLogSink();

        Assert.Equal(BuildNames.Fallback, BuildNames.Read(package.Path));
        Assert.Contains(log.MessagesAt(LogLevel.Warning), m => m.Contains("player.json"));
    }
}
