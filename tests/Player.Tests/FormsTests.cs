/*
 * Drives whole launches against a local server that offers the logic file plain, compressed with
 * zstd and as patches, and checks which paths were requested and which bytes ended up in the
 * store. A test first puts files on the server and, where the case needs it, an earlier release in
 * the player's store or package; then it starts the server, starts the player and runs until the
 * downloads are reported done. The release document ties it together: it lists the forms with
 * their digests and, for a patch, the hash of the copy it applies to. Evidence comes from the
 * server's request list, the player's log and the files left on disk. The tests share one rig per
 * test instance, and its server must be running before the player starts.
 */
using System.Text;
using DevServer.Faults;
using Launcher;
using Launcher.Contract;
using Launcher.Forms;

namespace Player.Tests;

/// <summary>
/// A file offered compressed and as patches from the three releases before it: the player takes the smallest
/// form it can use, falls back past a bad one after a single request, and always ends with the plain file's bytes.
/// </summary>
public sealed class FormsTests : IDisposable
{
    /// <summary>
    /// The file's path relative to the tree, used alike as its key in the release document, its
    /// request path below the branch, its place in the store and the start of its log lines.
    /// </summary>
    private const string Logic = "logicbytes/" + GameFiles.Logic;
    private const string Tree = "/branch0/";
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Release <paramref name="n"/> of the file: text that compresses well, with every release changing a few lines and its length.</summary>
    private static byte[] Release(int n)
    {
        var text = new StringBuilder();
        // Lines divisible by 500 name the release, the others depend on the line number alone.
        // Release 3 has 12,111 lines and release 4 has 12,148, so they differ in 25 changed lines
        // (0 to 12,000) and 37 added ones, which keeps a patch between them small.
        for (var line = 0; line < 12_000 + 37 * n; line++)
            text.Append("line ").Append(line).Append(line % 500 == 0 ? $" changed in release {n}" : $" value {line * 7 % 97}").Append('\n');
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static readonly byte[] Newest = Release(4);

    /// <summary>Serves release 4 plain, compressed and patched from releases 1 to 3 (not from 0), with its unsigned release document.</summary>
    private Dictionary<string, FileForm> ServeRelease(Func<string, byte[], byte[]>? spoil = null, ReleaseSigner? signer = null)
    {
        var file = new GameFile(GameFiles.Logic, Newest);
        rig.Serve([file]);
        var forms = new List<FileForm>();
        // Puts one form on the server and lists it. A null basis marks a form that needs no
        // earlier copy; otherwise it is the SHA-256 of the copy the patch was made from.
        void Add(string path, byte[] content, string? basis)
        {
            // Spoiling comes before the digest is taken, so the document lists the spoiled bytes
            // as the right ones. Such a form passes a check of its transfer and can only fail at
            // decoding or after it.
            content = spoil?.Invoke(path, content) ?? content;
            File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", path), content);
            forms.Add(new FileForm(path, FileDigest.Of(content), basis));
        }
        // File.WriteAllBytes does not create folders, so this has to come before the first form is
        // added.
        Directory.CreateDirectory(Path.Combine(rig.ServerRoot, "branch0", "forms"));
        Add("forms/logic.zst", ZstdForms.Compress(Newest), null);
        foreach (var earlier in new[] { 1, 2, 3 })
            Add($"forms/logic.from-{earlier}.zst", ZstdForms.Patch(Release(earlier), Newest), FileDigest.Of(Release(earlier)).Sha256);
        // Built from the same file that was just served, so the manifest bytes the document
        // describes agree with the plain file.
        var manifest = Encoding.UTF8.GetBytes(GameFiles.Manifest([file]));
        var document = ReleaseDocument.Describe(1, LaunchRig.WallOrigin.AddDays(30), "tavo", 0, "", manifest,
            [KeyValuePair.Create(Logic, Newest)], new Dictionary<string, IReadOnlyList<FileForm>> { [Logic] = forms });
        var bytes = document.ToBytes();
        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", ReleaseDocument.FileName), bytes);
        if (signer != null)
        {
            // The signature covers the very array written as the document; serializing the
            // document a second time for it would make the test rest on both outputs being
            // identical.
            File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", ReleaseDocument.SignatureFileName), ReleaseKeys.Sign(signer.Key, bytes));
            ReleaseSigner.Trust(rig, signer);
        }
        return forms.ToDictionary(f => f.Path);
    }

    /// <summary>
    /// Stops at the log line for finished downloads, not at a started game: the logic served here
    /// is numbered text, not an assembly that could be run.
    /// </summary>
    private bool RunToDownloaded() => rig.RunUntil(() => rig.Lines("资源全部下载完成").Count > 0, seconds: 120);

    /// <summary>
    /// One entry per GET of the path, holding its Range header or an empty string when it had none.
    /// A result of [""] therefore means exactly one request, for the whole content; requests with
    /// other methods are not counted.
    /// </summary>
    private string[] Gets(string path) =>
        [.. rig.Server.Requests.Where(r => r.Method == "GET" && r.Path == Tree + path).Select(r => r.Range ?? "")];

    private byte[] Stored => File.ReadAllBytes(Path.Combine(rig.ExternalStore, Logic));

    /// <summary>
    /// The first value of a row also steers the test: it is matched word for word by the switch
    /// below, and the ending "signed" turns signing on. Rewording a row means changing both places.
    /// </summary>
    public static TheoryData<string, string> Holdings() => new()
    {
        { "the previous release in the store", "forms/logic.from-3.zst" },
        { "the previous release in the store, the release signed", "forms/logic.from-3.zst" },
        { "an older kept release in the store", "forms/logic.from-1.zst" },
        { "a release older than the kept ones in the store", "forms/logic.zst" },
        { "the previous release shipped in the package", "forms/logic.from-3.zst" },
        { "nothing, on a fresh install with nothing shipped", "forms/logic.zst" },
    };

    [Theory]
    [MemberData(nameof(Holdings))]
    public void The_smallest_form_the_player_can_use_is_the_only_one_asked_for(string holding, string expected)
    {
        using var signer = new ReleaseSigner();
        var forms = ServeRelease(signer: holding.EndsWith("signed", StringComparison.Ordinal) ? signer : null);
        // The fresh install row has no case here, so nothing is stored or shipped and no patch has
        // a basis.
        switch (holding)
        {
            case "the previous release in the store" or "the previous release in the store, the release signed":
                rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
                break;
            case "an older kept release in the store": rig.Store([new GameFile(GameFiles.Logic, Release(1))]); break;
            // The document offers patches, none of them from the copy this player holds.
            case "a release older than the kept ones in the store": rig.Store([new GameFile(GameFiles.Logic, Release(0))]); break;
            case "the previous release shipped in the package": rig.Ship([new GameFile(GameFiles.Logic, Release(3))]); break;
        }
        rig.StartServer();
        rig.Start();

        Assert.True(RunToDownloaded(), $"{holding}: the download did not end: " + string.Join("\n", rig.Log.Messages.TakeLast(10)));

        Assert.Equal(Newest, Stored);
        // For the signed row the acceptance must be logged exactly once; for the others the count
        // must not be one. The 1 in the text is the release number given to the document.
        Assert.Equal(holding.EndsWith("signed", StringComparison.Ordinal), rig.Lines("release 1 accepted").Count == 1);
        Assert.Equal([""], Gets(expected));
        // The window's progress is a share of what travels, not of the file's whole size.
        Assert.Equal(forms[expected].Transfer.Size, DownLoadAndDiscompressTask.Instance.totalSize);
        // Neither the other forms nor the plain file may be fetched, so a player that tried a
        // larger form first would fail here even with the right bytes stored.
        Assert.All(forms.Keys.Where(p => p != expected).Append(Logic), other => Assert.Empty(Gets(other)));
        Assert.Single(rig.Lines(""), l => l == $"{Logic} came as {forms[expected].Kind}");
        // Enumerating a missing folder throws, so this also requires that the store has a forms
        // folder, now without files.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(rig.ExternalStore, "forms")));
    }

    /// <summary>
    /// The second value lists the forms that must be tried and dropped, the third the form that
    /// must then succeed. With every form bad, the patch fails first, then the compressed form, and
    /// the plain file remains.
    /// </summary>
    public static TheoryData<string, string[], string> BadForms() => new()
    {
        // The bytes on the server are not the ones the release lists.
        { "a corrupt patch", ["forms/logic.from-3.zst"], "forms/logic.zst" },
        // Listed as it is, but it ends before its frame does; nothing smaller is left, so the plain file comes.
        { "a truncated compressed form", ["forms/logic.zst"], Logic },
        // A whole, listed patch that decodes to another release's bytes.
        { "a patch whose decoded bytes do not match", ["forms/logic.from-3.zst"], "forms/logic.zst" },
        { "every form bad", ["forms/logic.from-3.zst", "forms/logic.zst"], Logic },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public void A_bad_form_costs_one_request_and_the_file_comes_in_its_next_form(string fault, string[] bad, string comesAs)
    {
        var truncate = fault is "a truncated compressed form" or "every form bad";
        // These two faults are listed with matching digests. The halved frame cannot be decoded to
        // its end, while the swapped patch decodes without error to release 2, so only a
        // comparison with the plain file's digest can reject it.
        var forms = ServeRelease((path, content) => path switch
        {
            "forms/logic.zst" when truncate => content[..(content.Length / 2)],
            "forms/logic.from-3.zst" when fault == "a patch whose decoded bytes do not match" => ZstdForms.Patch(Release(3), Release(2)),
            _ => content,
        });
        // Done after the document was written, so the listed digest is still that of the good
        // patch.
        if (fault is "a corrupt patch" or "every form bad")
        {
            var path = Path.Combine(rig.ServerRoot, "branch0", "forms/logic.from-3.zst");
            var bytes = File.ReadAllBytes(path);
            // XOR with a non-zero value is certain to change the byte and leaves the length as it
            // was, so the size alone cannot give the fault away.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
        }
        // Holding nothing, the compressed form is the first choice; holding release 3, its patch is.
        if (fault != "a truncated compressed form") rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
        rig.StartServer();
        rig.Start();

        Assert.True(RunToDownloaded(), $"{fault}: the download did not end: " + string.Join("\n", rig.Log.Messages.TakeLast(10)));

        Assert.Equal(Newest, Stored);
        foreach (var path in bad)
        {
            // One whole GET shows that a form whose content is bad is not fetched again, unlike
            // one whose transfer fails.
            Assert.Equal([""], Gets(path));
            Assert.Single(rig.Log.Messages, m => m.StartsWith($"{Logic}: {forms[path].Kind} {path} is not used: ", StringComparison.Ordinal));
        }
        Assert.Equal([""], Gets(comesAs));
        // Searches the whole store, since a failed decoding must not leave its partial output
        // beside the file either.
        Assert.Empty(Directory.EnumerateFiles(rig.ExternalStore, "*.decoding", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_form_the_server_does_not_have_gives_way_to_the_next_form_after_its_attempts()
    {
        var forms = ServeRelease();
        // Only the file goes; the document still lists the patch, so the player chooses it first
        // and finds out by asking.
        File.Delete(Path.Combine(rig.ServerRoot, "branch0", "forms/logic.from-3.zst"));
        rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
        rig.StartServer();
        rig.Start();

        Assert.True(RunToDownloaded(), "the download did not end: " + string.Join("\n", rig.Log.Messages.TakeLast(10)));

        Assert.Equal(Newest, Stored);
        // Counts requests of any method, unlike Gets, because an attempt may fail before it
        // reaches a GET.
        var asked = rig.Server.Requests.Count(r => r.Path == Tree + "forms/logic.from-3.zst");
        Assert.Equal(DownLoadAndDiscompressTask.FormAttempts, asked);
        // The text spells out 3 while the count above uses the constant, so a change of
        // FormAttempts has to be made here too.
        Assert.Single(rig.Log.Messages, m => m.StartsWith($"{Logic}: {forms["forms/logic.from-3.zst"].Kind} forms/logic.from-3.zst is not used: its transfer failed 3 times", StringComparison.Ordinal));
        Assert.Equal([""], Gets("forms/logic.zst"));
        Assert.Empty(Gets(Logic));
    }

    [Fact]
    public void A_patch_download_cut_off_by_a_kill_resumes_where_it_stopped()
    {
        // Much that is new, so the patch is long enough to be cut in the middle.
        var random = new byte[400_000];
        // The fixed seed gives the same bytes on each run of a given runtime. Random bytes hardly
        // compress and are absent from release 3, so the patch must carry nearly all 400,000 of
        // them.
        new Random(9).NextBytes(random);
        var file = new GameFile(GameFiles.Logic, [.. Release(3), .. random]);
        rig.Serve([file]);
        var patch = ZstdForms.Patch(Release(3), file.Bytes);
        Assert.True(patch.Length > 300_000, "the patch is too small to be cut");
        Directory.CreateDirectory(Path.Combine(rig.ServerRoot, "branch0", "forms"));
        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", "forms/logic.from-3.zst"), patch);
        var form = new FileForm("forms/logic.from-3.zst", FileDigest.Of(patch), FileDigest.Of(Release(3)).Sha256);
        var manifest = Encoding.UTF8.GetBytes(GameFiles.Manifest([file]));
        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", ReleaseDocument.FileName), ReleaseDocument.Describe(1, LaunchRig.WallOrigin.AddDays(30), "tavo", 0, "", manifest,
            [KeyValuePair.Create(Logic, file.Bytes)], new Dictionary<string, IReadOnlyList<FileForm>> { [Logic] = [form] }).ToBytes());
        rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
        rig.StartServer();
        // Only the first GET stalls, after 100,000 bytes of a patch longer than 300,000; the
        // request after the relaunch runs through. The fault has to be in place before the player
        // starts.
        var stall = rig.Server.Faults.On(Tree + form.Path, new Fault { Method = "GET", StallAfterBytes = 100_000, ForFirst = 1 });
        rig.Start();
        var temp = Path.Combine(rig.ExternalStore, form.Path + ".temp");
        // Waits until the bytes sent before the stall are on disk, so that the relaunch has
        // something to resume from.
        Assert.True(rig.RunUntil(() => File.Exists(temp) && new FileInfo(temp).Length >= 100_000), "the patch download never got under way");

        rig.Relaunch();
        Assert.True(RunToDownloaded(), "the relaunched download did not end");

        Assert.Equal(1, stall.Hits);
        Assert.Equal(file.Bytes, Stored);
        var gets = Gets(form.Path);
        Assert.Equal(2, gets.Length);
        Assert.StartsWith("bytes=", gets[1]);
        // A range starting at 0 would fetch the patch all over again, and the stored file would
        // still be right; only the header shows the resume.
        Assert.NotEqual("bytes=0-", gets[1]);
        Assert.Contains($"{Logic} came as {form.Kind}", rig.Log.Messages);
    }

    /// <summary>
    /// The third value is a piece of the logged reason, which tells the refusals apart. Both size
    /// rows share the same wording.
    /// </summary>
    public static TheoryData<string, string, string> RefusedForms() => new()
    {
        { "a form over a file the player keeps", "knowngood/sets.json", "it would be written over " },
        { "a form at the plain file's own path", Logic, "its path is that of a file of the manifest" },
        { "a form outside the forms folder", "elsewhere/logic.zst", "its path is not inside the tree's forms/ folder" },
        { "a compressed form listed at 1 TiB", "forms/logic.zst", "more than the " },
        { "a patch listed larger than zstd can make of the file", "forms/logic.from-3.zst", "more than the " },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public void A_form_the_player_must_not_ask_for_is_refused_before_any_request_and_the_file_comes_plain(string fault, string path, string why)
    {
        var file = new GameFile(GameFiles.Logic, Newest);
        rig.Serve([file]);
        var patch = path.Contains("from-3", StringComparison.Ordinal);
        var content = patch ? ZstdForms.Patch(Release(3), Newest) : ZstdForms.Compress(Newest);
        var served = Path.Combine(rig.ServerRoot, "branch0", path);
        // At the plain file's own path nothing is written, because that would replace the plain
        // file the server must still deliver.
        if (path != Logic)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            File.WriteAllBytes(served, content);
        }
        // In the two size rows the hash is that of the real content and only the size is false: 1
        // TiB (2 to the power 40 bytes), or one byte above the zstd bound for the file's length,
        // the smallest size over that limit.
        var listed = fault switch
        {
            "a compressed form listed at 1 TiB" => new FileDigest(FileDigest.Of(content).Sha256, 1L << 40),
            "a patch listed larger than zstd can make of the file" => new FileDigest(FileDigest.Of(content).Sha256, ZstdBound.Of(Newest.Length) + 1),
            _ => FileDigest.Of(content),
        };
        ServeDocument(file, new FileForm(path, listed, patch ? FileDigest.Of(Release(3)).Sha256 : null));
        if (patch) rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
        // Puts a known list where the player keeps its own, so that a form written over it would
        // show at the end of the test.
        var keptList = Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName, KnownGoodStore.ListFile);
        Directory.CreateDirectory(Path.GetDirectoryName(keptList)!);
        File.WriteAllText(keptList, "[]");
        rig.StartServer();
        rig.Start();

        Assert.True(RunToDownloaded(), $"{fault}: the download did not end: " + string.Join("\n", rig.Log.Messages.TakeLast(10)));

        Assert.Equal(Newest, Stored);
        // At the plain path a GET is expected, as the file itself comes from there; the next check
        // holds it to one.
        if (path != Logic) Assert.Empty(Gets(path));
        Assert.Equal([""], Gets(Logic));
        Assert.Single(rig.Log.Messages, m => m.StartsWith($"{Logic}: ", StringComparison.Ordinal) && m.Contains($" {path} is refused: ", StringComparison.Ordinal)
            && m.Contains(why, StringComparison.Ordinal)
            && m.EndsWith("; the file comes plain", StringComparison.Ordinal));
        Assert.Equal("[]", File.ReadAllText(keptList));
    }

    [Fact]
    public void A_file_in_place_leaves_no_temporary_copy_of_it_plain_or_in_a_form()
    {
        var forms = ServeRelease();
        rig.Store([new GameFile(GameFiles.Logic, Release(3))]);
        // Left by earlier launches cut off in the middle: the plain file's download, and a form's the file does not come in now.
        var plainTemp = Path.Combine(rig.ExternalStore, Logic + ".temp");
        // Belongs to the compressed form, while the stored release 3 makes the player choose the
        // patch. Its cleanup therefore cannot come from finishing that same download.
        var formTemp = Path.Combine(rig.ExternalStore, "forms/logic.zst.temp");
        Directory.CreateDirectory(Path.GetDirectoryName(formTemp)!);
        File.WriteAllBytes(plainTemp, Newest[..1000]);
        File.WriteAllBytes(formTemp, [1, 2, 3]);
        rig.StartServer();
        rig.Start();

        Assert.True(RunToDownloaded(), "the download did not end: " + string.Join("\n", rig.Log.Messages.TakeLast(10)));

        Assert.Equal(Newest, Stored);
        Assert.Contains($"{Logic} came as {forms["forms/logic.from-3.zst"].Kind}", rig.Log.Messages);
        Assert.False(File.Exists(plainTemp), "the plain file's temporary copy was left behind");
        Assert.False(File.Exists(formTemp), "a form's temporary copy was left behind");
    }

    /// <summary>Writes the tree's unsigned release document for the file, offering it in these forms.</summary>
    private void ServeDocument(GameFile file, params FileForm[] forms)
    {
        // Writes only the document. The caller puts the form's bytes on the server, and may list a
        // digest that differs from them.
        var manifest = Encoding.UTF8.GetBytes(GameFiles.Manifest([file]));
        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "branch0", ReleaseDocument.FileName), ReleaseDocument.Describe(1, LaunchRig.WallOrigin.AddDays(30), "tavo", 0, "", manifest,
            [KeyValuePair.Create(file.RelativePath, file.Bytes)], new Dictionary<string, IReadOnlyList<FileForm>> { [file.RelativePath] = forms }).ToBytes());
    }
}
