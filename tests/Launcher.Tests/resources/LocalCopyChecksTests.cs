/*
 * Checks that LocalCopyChecks, which reads a list of files on workers, gives at each index the
 * same finding as LocalCopy.Read called in place. The findings are read only once IsDone is true.
 */
using System.Text;

namespace Launcher.Tests.resources;

public sealed class LocalCopyChecksTests : IDisposable
{
    private readonly TemporaryFolder temporary = new("local-copies");

    private string folder => temporary.Path;

    public void Dispose()
    {
        temporary.Dispose();
    }

    [Fact]
    public void Findings_of_many_files_read_on_workers_match_a_read_in_place()
    {
        var files = new List<(string Path, int Size, bool WithSha256)>();
        // The remainder of i by 4 sets the case: 0 is missing, 1 has the wrong size, 2 is right
        // and also wants SHA-256, 3 is right with MD5 only.
        for (var i = 0; i < 40; i++)
        {
            var path = Path.Combine(folder, $"f{i}.bytes");
            var bytes = Encoding.ASCII.GetBytes(new string((char)('a' + i % 26), 1000 + i));
            // Every fourth is missing, every fourth other one is announced with the wrong size.
            if (i % 4 != 0) File.WriteAllBytes(path, bytes);
            // Every other one is also hashed as a signed release asks.
            files.Add((path, i % 4 == 1 ? bytes.Length + 1 : bytes.Length, i % 2 == 0));
        }

        var checks = LocalCopyChecks.Start(files);

        Assert.True(SpinWait.SpinUntil(() => checks.IsDone, TimeSpan.FromSeconds(30)), "the files were never all read");
        Assert.Equal(files.Count, checks.Count);
        for (var i = 0; i < files.Count; i++)
        {
            Assert.Equal(LocalCopy.Read(files[i].Path, files[i].Size, files[i].WithSha256), checks[i]);
            Assert.Equal(i % 4 != 0, checks[i].Exists);
            // A file of the wrong size exists but gets no digest, so remainder 1 yields null here
            // just as a missing file does.
            Assert.Equal(i % 4 is 2 or 3, checks[i].Md5 != null);
            Assert.Equal(i % 4 == 2 ? Launcher.Contract.FileDigest.OfFile(files[i].Path).Sha256 : null, checks[i].Sha256);
            if (checks[i].Md5 != null) Assert.Equal(FileExtersion.GetMD5HashFromFile(files[i].Path), checks[i].Md5);
        }
    }

    [Fact]
    public void An_empty_list_is_done_at_once()
    {
        var checks = LocalCopyChecks.Start([]);

        // No wait is needed, since there is nothing to read.
        Assert.True(checks.IsDone);
        Assert.Equal(0, checks.Count);
    }
}
