using System.Text;

namespace Launcher.Tests.resources;

public sealed class LocalCopyChecksTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("local-copies-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Findings_of_many_files_read_on_workers_match_a_read_in_place()
    {
        var files = new List<(string Path, int Size)>();
        for (var i = 0; i < 40; i++)
        {
            var path = Path.Combine(folder, $"f{i}.bytes");
            var bytes = Encoding.ASCII.GetBytes(new string((char)('a' + i % 26), 1000 + i));
            // Every fourth is missing, every fourth other one is announced with the wrong size.
            if (i % 4 != 0) File.WriteAllBytes(path, bytes);
            files.Add((path, i % 4 == 1 ? bytes.Length + 1 : bytes.Length));
        }

        var checks = LocalCopyChecks.Start(files);

        Assert.True(SpinWait.SpinUntil(() => checks.IsDone, TimeSpan.FromSeconds(30)), "the files were never all read");
        Assert.Equal(files.Count, checks.Count);
        for (var i = 0; i < files.Count; i++)
        {
            Assert.Equal(LocalCopy.Read(files[i].Path, files[i].Size), checks[i]);
            Assert.Equal(i % 4 != 0, checks[i].Exists);
            Assert.Equal(i % 4 is 2 or 3, checks[i].Md5 != null);
        }
    }

    [Fact]
    public void An_empty_list_is_done_at_once()
    {
        var checks = LocalCopyChecks.Start([]);

        Assert.True(checks.IsDone);
        Assert.Equal(0, checks.Count);
    }
}
