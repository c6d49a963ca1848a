/*
 * Checks the loader that turns a plain name into the text of a .txt file in one folder. Files are
 * written into temporary folders and loaded by name without the extension. A null result means
 * that nothing was read; refused names add a warning.
 */
using Host.Logging;
using Host.Resources;

namespace Host.Tests.Resources;

public class FolderTextResourcesTests
{
    /// <summary>
    /// Line ends and padding must not be trimmed, and an empty file gives "", which differs from
    /// the null of a missing one.
    /// </summary>
    [Theory]
    [InlineData("rocket")]
    [InlineData("rocket\n")]
    [InlineData(" padded \r\n")]
    [InlineData("")]
    [InlineData("游戏")]
    public void A_resource_is_its_whole_text_unchanged(string text)
    {
        using var folder = new TemporaryFolder();
        folder.Write("Game.txt", text);

        Assert.Equal(text, new FolderTextResources(folder.Path).Load("Game"));
    }

    [Fact]
    public void A_missing_resource_or_folder_is_absent()
    {
        using var folder = new TemporaryFolder();

        Assert.Null(new FolderTextResources(folder.Path).Load("VersionConfigEx"));
        Assert.Null(new FolderTextResources(folder.File("no-such-folder")).Load("Game"));
    }

    [Fact]
    public void Resources_are_read_when_asked_for_not_when_the_loader_is_made()
    {
        using var folder = new TemporaryFolder();
        var resources = new FolderTextResources(folder.Path);
        folder.Write("Game.txt", "first");
        Assert.Equal("first", resources.Load("Game"));

        // The same loader must return the new text, so it may not keep the first one.
        folder.Write("Game.txt", "second");

        Assert.Equal("second", resources.Load("Game"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/Game")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_name_reads_nothing_outside_the_folder(string name)
    {
        using var outer = new TemporaryFolder();
        // Both files exist, so a null result shows a refusal and not mere absence. "sub/Game" is
        // refused too, although it lies inside the folder.
        outer.Write("secret.txt", "do not read");
        outer.Write("text/sub/Game.txt", "nested");
        using var log = new MemoryLogSink();

        Assert.Null(new FolderTextResources(Path.Combine(outer.Path, "text")).Load(name));
        Assert.Single(log.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_host_without_given_resources_reads_the_text_folder_of_its_package()
    {
        using var package = new TemporaryFolder();
        package.Write("text/VersionConfigEx.txt", "{}");
        // No text resources are given, so the host has to derive them from the package folder.
        using var host = new GameHost(new HostSettings { Folders = Host.Platform.HostFolders.ForPackage(package.Path, package.File("save")) });

        Assert.Equal("{}", host.TextResources.Load("VersionConfigEx"));
    }
}
