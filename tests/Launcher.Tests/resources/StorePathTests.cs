/*
 * Checks the guard that keeps written files inside the store: StorePath.Confine joins a relative
 * path to the store or answers null, and IsInside judges a full path.
 */
namespace Launcher.Tests.resources;

public sealed class StorePathTests
{
    private static readonly string Store = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "store") + "/";

    /// <summary>
    /// Climbing out, rooted paths and drive letters give null, and so do "logicbytes/" and "",
    /// which name a folder and not a file. An accepted path is the plain join, unchanged.
    /// </summary>
    [Theory]
    [InlineData("logicbytes/a.bytes", true)]
    [InlineData("a", true)]
    [InlineData("logicbytes/../../escape.bytes", false)]
    [InlineData("../escape.bytes", false)]
    [InlineData("logicbytes/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("C:/Windows/a.dll", false)]
    [InlineData("logicbytes/", false)]
    [InlineData("", false)]
    public void Only_a_file_inside_the_store_is_written(string relativePath, bool inside)
    {
        var path = StorePath.Confine(Store, relativePath);

        Assert.Equal(inside, path != null);
        if (path != null)
        {
            Assert.Equal(Store + relativePath, path);
            Assert.True(StorePath.IsInside(Store, path + ".temp"));
        }
    }

    /// <summary>
    /// "store-other" begins with the text "store", so a bare prefix comparison would accept it. The
    /// store itself is not inside itself.
    /// </summary>
    [Fact]
    public void A_store_path_without_its_separator_does_not_let_a_sibling_folder_count_as_inside()
    {
        var store = Store.TrimEnd('/');

        Assert.False(StorePath.IsInside(store, store + "-other/a.bytes"));
        Assert.False(StorePath.IsInside(store, store));
        Assert.True(StorePath.IsInside(store, store + "/a.bytes"));
    }
}
