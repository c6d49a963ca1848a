using System.Text;
using Launcher.Tests.foundation;

namespace Launcher.Tests.resources;

public sealed class LocalCopyChecksTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("local-copies-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Findings_of_many_files_read_on_workers_reach_the_main_thread_together_and_match_a_read_in_place()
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

        var checks = LocalCopyChecks.Start(host.Host.MainThread, files);

        // Handed over at a frame's end, never in the middle of the caller's own code.
        Assert.False(checks.IsDone);
        Assert.Throws<InvalidOperationException>(() => checks[0]);
        Assert.True(host.Host.RunUntil(() => checks.IsDone, maxFrames: 10_000));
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
        var checks = LocalCopyChecks.Start(host.Host.MainThread, []);

        Assert.True(checks.IsDone);
        Assert.Equal(0, checks.Count);
    }
}
