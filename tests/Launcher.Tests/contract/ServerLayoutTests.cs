/*
 * Covers the rule that turns a configured version URL into one a query can be appended to.
 * TryVersionUrl adds the version path to a plain origin or folder and makes sure the result ends
 * ready for the first parameter. The last test ties the rule to LauncherSettings and its default
 * address.
 */
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ServerLayoutTests
{
    // The publish tool and the player's --version-url both read a version URL by this one rule.
    [Theory]
    [InlineData("http://127.0.0.1:18733", "http://127.0.0.1:18733/center/appversion_new.php/?")]
    [InlineData("http://127.0.0.1:18733/", "http://127.0.0.1:18733/center/appversion_new.php/?")]
    [InlineData("https://versions.test", "https://versions.test/center/appversion_new.php/?")]
    [InlineData("http://versions.test:8080/center/appversion_new.php/?", "http://versions.test:8080/center/appversion_new.php/?")]
    [InlineData("https://versions.test/games/bounce", "https://versions.test/games/bounce/center/appversion_new.php/?")]
    [InlineData("https://versions.test/games/bounce/", "https://versions.test/games/bounce/center/appversion_new.php/?")]
    [InlineData("https://versions.test/games/bounce/center/appversion_new.php", "https://versions.test/games/bounce/center/appversion_new.php?")]
    [InlineData("https://versions.test/v?", "https://versions.test/v?")]
    [InlineData("https://versions.test/v?region=eu", "https://versions.test/v?region=eu&")]
    [InlineData("http://versions.test/?", "http://versions.test/?")]
    public void A_version_url_is_made_ready_for_its_query_and_an_origin_with_or_without_a_path_gets_the_version_path(string given, string expected)
    {
        Assert.True(ServerLayout.TryVersionUrl(given, out var url));
        // A URL with a query keeps its path, and "?region=eu" gains "&" so another parameter can
        // follow. One that already ends in the script gains only "?".
        Assert.Equal(expected, url);
    }

    [Theory]
    [InlineData("127.0.0.1:18733")]
    [InlineData("versions.test")]
    [InlineData("/center/appversion_new.php/?")]
    [InlineData("ftp://versions.test/")]
    [InlineData("file:///srv/reply.json")]
    [InlineData("http://versions.test/v#top")]
    [InlineData("")]
    public void Anything_but_an_absolute_http_or_https_url_is_refused(string given)
    {
        Assert.False(ServerLayout.TryVersionUrl(given, out _));
    }

    // The publish tool warns a package without a version URL of this address; the player must really ask it.
    [Fact]
    public void A_player_whose_package_names_no_version_server_asks_the_loopback_address()
    {
        // Comparing with a one-element list also shows that no other address is asked.
        Assert.Equal([ServerLayout.VersionUrlAt(ServerLayout.LoopbackVersionOrigin)], new LauncherSettings().VersionUrls());
    }
}
