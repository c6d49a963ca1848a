/*
 * Compares the contract's constants one by one with the host's, covering folder names, the text
 * resource extension, and the file name and keys of player.json. A name changed on one side alone
 * would leave the host looking for something the package lacks.
 */
using Host.Platform;
using Host.Resources;
using Launcher.Contract;

namespace Launcher.Tests.contract;

/// <summary>The contract names the package's folders without referencing the host, so both must agree here.</summary>
public class PackageLayoutTests
{
    [Fact]
    public void The_package_folders_are_the_ones_the_host_opens()
    {
        Assert.Equal(HostFolders.ShippedName, PackageLayout.ShippedFolder);
        Assert.Equal(HostFolders.TextName, PackageLayout.TextFolder);
        Assert.Equal(HostFolders.AppDataName, PackageLayout.AppDataFolder);
        Assert.Equal(FolderTextResources.Extension, PackageLayout.TextResourceExtension);
        Assert.Equal(BuildNames.FileName, PlayerJson.FileName);
        Assert.Equal(BuildNames.CompanyKey, PlayerJson.CompanyKey);
        Assert.Equal(BuildNames.ProductKey, PlayerJson.ProductKey);
    }
}
