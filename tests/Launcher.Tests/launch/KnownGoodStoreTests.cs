/*
 * Tests the store that keeps copies of the file sets of releases that ran well. A test writes
 * source files, describes them with Line, passes them to the store's Keep and waits for the
 * returned Keeping to finish before it reads the outcome. The store names its copies by the
 * SHA-256 of their content and lists the sets in one file, so the tests check both Read and the
 * folder itself. Everything lies below a temporary folder that goes with the test.
 */
using System.Security.Cryptography;
using Launcher.Contract;

namespace Launcher.Tests.launch;

public sealed class KnownGoodStoreTests : IDisposable
{
    private readonly TemporaryFolder temporary = new("known-good");

    private string root => temporary.Path;
    private readonly KnownGoodStore store;

    public KnownGoodStoreTests() => store = new KnownGoodStore(Path.Combine(root, KnownGoodStore.FolderName));

    public void Dispose() => temporary.Dispose();

    [Fact]
    public void Two_sets_are_kept_newest_first_each_file_once_and_nothing_of_an_older_one()
    {
        // The same source goes into all three sets, so it must end up as one stored copy.
        var shared = Source("GameSupport.dll.bytes", [1, 2, 3]);
        foreach (var (number, logic) in new[] { (1L, (byte)10), (2L, (byte)20), (3L, (byte)30) })
        {
            var kept = Keep(Release(number), Source("Assembly-CSharp.dll.bytes", [logic, logic]), shared);
            Assert.Null(kept.Problem);
        }

        Assert.Equal([3L, 2L], store.Read().Select(s => s.Release));
        var files = Directory.EnumerateFiles(store.Folder).Select(Path.GetFileName).Order().ToArray();
        // Two logic files and the one metadata file both sets share; release 1's logic is gone.
        Assert.Equal(4, files.Length);
        Assert.Contains(KnownGoodStore.ListFile, files);
        // A copy that no remaining set refers to is deleted, here the one of release 1.
        Assert.DoesNotContain(Sha256([10, 10]) + ".bytes", files);
        var newest = store.Read()[0];
        Assert.Equal(["Assembly-CSharp.dll.bytes", "GameSupport.dll.bytes"], newest.Files.Select(f => f.Name));
        // Hashes the stored copies again, so the list is compared with what is on disk.
        Assert.All(newest.Files, f => Assert.Equal(f.Sha256, FileDigest.OfFile(store.PathOf(f)).Sha256));
    }

    [Theory]
    [InlineData("changed", "is no longer the file that ran well")]
    [InlineData("missing", "Could not find file")]
    public void A_set_whose_file_is_not_the_one_that_ran_is_not_kept_and_the_older_set_stays(string what, string problem)
    {
        Keep(Release(1), Source("Assembly-CSharp.dll.bytes", [1]));
        var source = Source("Assembly-CSharp.dll.bytes", [2]);
        // The line must be taken before the source is altered, so that it still describes the
        // earlier content. The new content [3] is as long as [2], so only the hash gives the
        // change away.
        var line = Line(source);
        if (what == "changed") File.WriteAllBytes(source, [3]);
        else File.Delete(source);

        // Calls the store directly, since the helper would work out a new line from the altered
        // file, or fail on the missing one.
        var kept = Wait(store.Keep(Release(2), [new KnownGoodStore.KeptFile(line, null, source)]));

        Assert.Null(kept.Set);
        Assert.Contains(problem, kept.Problem, StringComparison.Ordinal);
        Assert.Equal([1L], store.Read().Select(s => s.Release));
    }

    [Fact]
    public void A_signed_digest_that_the_copy_does_not_match_keeps_nothing()
    {
        var source = Source("Assembly-CSharp.dll.bytes", [5, 5]);

        // The line fits the source; only the SHA-256 given beside it belongs to other bytes. The
        // other tests pass null there, which leaves this comparison out.
        var kept = Wait(store.Keep(Release(1), [new KnownGoodStore.KeptFile(Line(source), Sha256([6, 6]), source)]));

        Assert.NotNull(kept.Problem);
        Assert.Empty(store.Read());
    }

    [Fact]
    public void A_forgotten_set_takes_its_files_with_it_and_a_damaged_list_is_read_as_none()
    {
        Keep(Release(1), Source("Assembly-CSharp.dll.bytes", [1]));
        Keep(Release(2), Source("Assembly-CSharp.dll.bytes", [2]));

        store.Forget(Release(2));

        Assert.Equal([1L], store.Read().Select(s => s.Release));
        Assert.False(File.Exists(Path.Combine(store.Folder, Sha256([2]) + ".bytes")));
        // The text is valid JSON, but its entry has no name and holds a path where a digest
        // belongs. The whole list then reads as empty, without an exception.
        File.WriteAllText(Path.Combine(store.Folder, KnownGoodStore.ListFile), "[{\"release\": 1, \"files\": [{\"sha256\": \"../../x\"}]}]");
        Assert.Empty(store.Read());
    }

    /// <summary>
    /// Releases in these tests differ only by number; the second value is the same for all.
    /// </summary>
    private static LogicRelease Release(long number) => new(number, new string('a', 64));

    private KnownGoodStore.Keeping Keep(LogicRelease release, params string[] sources) =>
        Wait(store.Keep(release, [.. sources.Select(s => new KnownGoodStore.KeptFile(Line(s), null, s))]));

    /// <summary>
    /// The store's Keep returns before the copy is finished, so Set and Problem may be read only
    /// once IsDone is true. The wait gives up after ten seconds.
    /// </summary>
    private static KnownGoodStore.Keeping Wait(KnownGoodStore.Keeping keeping)
    {
        Assert.True(SpinWait.SpinUntil(() => keeping.IsDone, TimeSpan.FromSeconds(10)), "the known-good copy never finished");
        return keeping;
    }

    private int sources;

    private string Source(string name, byte[] bytes)
    {
        // Each source gets its own numbered folder, so files of the same name but different
        // content can exist side by side.
        var path = Path.Combine(root, "source" + sources++, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Describes the file as it is at the moment of the call: its length and its MD5 in lower-case
    /// hex.
    /// </summary>
    private static ManifestLine Line(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return new ManifestLine("logicbytes/" + Path.GetFileName(path), ".bytes", bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
