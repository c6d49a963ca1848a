/*
 * Checks player.json from both ends: PlayerJson.Write produces it,
 * PackagePlayerJson.ReadVersionUrl and BuildNames.Read take it apart. xUnit builds a new instance
 * for each test, so each gets its own temporary package folder, removed again by Dispose.
 */
using Host.Logging;
using Host.Platform;
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class PlayerJsonTests : IDisposable
{
    private readonly TemporaryFolder temporary = new("player-json");

    private string package => temporary.Path;

    /// <summary>
    /// A number, a null, or a root that is an array or a plain string gives null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"company": "Acme", "product": "Rocket", "version_url": "http://v.test/center/appversion_new.php/?"}""", "http://v.test/center/appversion_new.php/?")]
    [InlineData("""{"company": "Acme", "product": "Rocket"}""", null)]
    [InlineData("""{"version_url": 7}""", null)]
    [InlineData("""{"version_url": null}""", null)]
    [InlineData("""["version_url"]""", null)]
    [InlineData("\"http://v.test/?\"", null)]
    public void The_version_url_is_taken_only_from_a_string_member(string json, string? expected)
    {
        File.WriteAllText(Path.Combine(package, "player.json"), json);

        Assert.Equal(expected, PackagePlayerJson.ReadVersionUrl(package));
    }

    [Fact]
    public void A_package_without_player_json_names_no_version_server_and_says_nothing()
    {
        // The sink is created before the read, so that a message from the read would show up in
        // it.
        using var log = new MemoryLogSink();

        Assert.Null(PackagePlayerJson.ReadVersionUrl(package));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_damaged_player_json_names_no_version_server_and_is_reported()
    {
        using var log = new MemoryLogSink();
        // The closing brace is missing. The URL is complete by then, yet it must not be used.
        File.WriteAllText(Path.Combine(package, "player.json"), """{"version_url": "http://v.test/?" """);

        Assert.Null(PackagePlayerJson.ReadVersionUrl(package));
        Assert.Contains(log.MessagesAt(LogLevel.Warning), m => m.Contains("player.json", StringComparison.Ordinal));
    }

    [Fact]
    public void What_the_publisher_writes_the_player_and_the_host_read_back()
    {
        File.WriteAllText(Path.Combine(package, PlayerJson.FileName), PlayerJson.Write("Acme \"Games\"", "Rocket/2", "http://v.test:8080/center/appversion_new.php/?"));

        Assert.Equal("http://v.test:8080/center/appversion_new.php/?", PackagePlayerJson.ReadVersionUrl(package));
        // The company's quotes survive the round trip, while the slash in "Rocket/2" comes back as
        // an underscore.
        Assert.Equal(new BuildNames("Acme \"Games\"", "Rocket_2"), BuildNames.Read(package));
    }

    public void Dispose() => temporary.Dispose();
}
