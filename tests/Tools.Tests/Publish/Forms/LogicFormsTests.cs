/*
 * Checks the smaller forms published beside the logic files: a compressed copy, and patches from
 * bytes a player may already hold. The first two tests publish whole builds into a PublishFixture
 * and read the resulting ReleaseDocument; the size cases call LogicForms.Make directly with
 * generated bytes; the last two exercise ZstdForms, one of them in both directions against the
 * zstd command-line tool. A form is expected only when it is strictly smaller than the next larger
 * choice: patch, then compressed, then plain.
 */
using System.Diagnostics;
using Launcher.Contract;
using Launcher.Forms;
using Publish;
using Publish.Forms;

namespace Tools.Tests.Publish.Forms;

public sealed class LogicFormsTests
{
    private static byte[] Build(int version, string file) => File.ReadAllBytes(Path.Combine(PublishFixture.BuildDirectory(version), file));

    [Fact]
    public void A_publish_over_a_kept_release_lists_a_compressed_form_and_a_patch_from_it_that_decode_to_the_served_file()
    {
        using var fixture = new PublishFixture(gameVersion: 1);
        Assert.Equal(0, fixture.Run().Code);
        // The first publish stays in the server's history, so this second build has a release to
        // be patched from.
        fixture.CopyBuild(2, "bin");
        var (code, output, _) = fixture.Run();
        Assert.Equal(0, code);

        var tree = Path.Combine(fixture.Server, "branch0");
        var release = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.FileName)));
        const string logic = "logicbytes/Assembly-CSharp.dll.bytes";
        var plain = File.ReadAllBytes(Path.Combine(tree, logic));
        var forms = release.FormsOf(logic);
        var patch = Assert.Single(forms, f => f.IsPatch);
        var compressed = Assert.Single(forms, f => !f.IsPatch);
        Assert.True(patch.Transfer.Size < compressed.Transfer.Size && compressed.Transfer.Size < plain.Length);
        // The patch base is the file as shipped, three prefix bytes (L, B, 1) and then the
        // assembly, so the digest of the bare assembly would not match patch.Base.
        var earlier = (byte[])[.. "LB\u0001"u8, .. Build(1, "Assembly-CSharp.dll")];
        Assert.Equal(FileDigest.Of(earlier).Sha256, patch.Base);
        // The compressed form decodes with no basis; the patch needs the exact earlier bytes.
        foreach (var (form, basis) in new[] { (patch, earlier), (compressed, (byte[]?)null) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(tree, form.Path));
            // Transfer describes the stored form's own bytes, not the file they decode to.
            Assert.Equal(form.Transfer, FileDigest.Of(bytes));
            using var decoded = new MemoryStream();
            ZstdForms.Decode(new MemoryStream(bytes), basis, plain.Length, decoded);
            Assert.Equal(plain, decoded.ToArray());
        }
        // The unchanged metadata file needs no patch: it is the kept release's own.
        Assert.DoesNotContain(release.FormsOf("logicbytes/GameSupport.dll.bytes"), f => f.IsPatch);
        Assert.Contains($"  from release {release.Release - 1}: 1 files changed", output);
    }

    [Fact]
    public void Patches_come_from_the_last_kept_releases_only_and_a_form_no_smaller_than_the_next_is_not_written()
    {
        using var fixture = new PublishFixture(gameVersion: 1);
        fixture.Settings["patchReleases"] = 1;
        // Coming back to version 1 makes the newest logic equal to the first release's, so a patch
        // made from the wrong release would carry a base digest other than version 2's.
        foreach (var version in new[] { 1, 2, 1 })
        {
            fixture.CopyBuild(version, "bin");
            Assert.Equal(0, fixture.Run().Code);
        }
        var release = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", ReleaseDocument.FileName)));

        // Release 1's logic is the file itself again, release 2's is the one kept release to patch from.
        var patch = Assert.Single(release.FormsOf("logicbytes/Assembly-CSharp.dll.bytes"), f => f.IsPatch);
        Assert.Equal(FileDigest.Of([.. "LB\u0001"u8, .. Build(2, "Assembly-CSharp.dll")]).Sha256, patch.Base);
        foreach (var (path, forms) in release.Forms)
        {
            Assert.True(forms.All(f => f.Transfer.Size < release.Files[path].Size), $"{path} has a form no smaller than the plain file");
            var served = Directory.EnumerateFiles(Path.Combine(fixture.Server, "branch0", "forms")).Select(p => "forms/" + Path.GetFileName(p));
            // Subset takes the superset first: each listed form must exist in the folder, while an
            // extra file there would pass.
            Assert.Subset(served.ToHashSet(), forms.Select(f => f.Path).ToHashSet());
        }
    }

    private static byte[] Text(int seed)
    {
        var text = new System.Text.StringBuilder();
        for (var line = 0; line < 4000; line++) text.Append("entry ").Append(line).Append(line % 400 == 0 ? $" seed {seed}" : " steady").Append('\n');
        return System.Text.Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>
    /// Random bytes, which compression cannot shrink. The fixed seed gives equal arrays for equal
    /// arguments, which the case with a few bytes changed relies on when it calls Noise(1) twice.
    /// </summary>
    private static byte[] Noise(int seed, int length = 60_000)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Columns are the label, the new content, the held content, then whether a compressed form and
    /// a patch are expected. The middle case joins 59,000 bytes of Noise(1) to 1,000 of Noise(3),
    /// so the held file is also 60,000 bytes long and differs just in its tail.
    /// </summary>
    public static TheoryData<string, byte[], byte[], bool, bool> Sizes() => new()
    {
        // Compressed, noise is no smaller than itself; a patch from other noise is no smaller than the plain file.
        { "noise, held as other noise", Noise(1), Noise(2), false, false },
        // The patch is measured against the plain file when there is no compressed form.
        { "noise, held with a few bytes changed", Noise(1), [.. Noise(1)[..59_000], .. Noise(3, 1000)], false, true },
        { "text, held in an earlier version", Text(2), Text(1), true, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_form_that_is_not_smaller_than_the_next_larger_one_is_not_made(string what, byte[] content, byte[] held, bool compressed, bool patched)
    {
        const string path = "logicbytes/Game.dll.bytes";
        var file = new ShippedFile("Game.dll", path, ".bytes", content);
        var package = new ShippedFile("Game.dll", path, ".bytes", held);

        // The held bytes go in as the package's copy under the same path, which is what the patch
        // and the summary line checked below are based on.
        var forms = LogicForms.Make(2, [file], null, 3, [package], _ => { });

        var made = forms.ByFile[path].Select(f => f.Form).ToList();
        Assert.True(compressed == made.Any(f => !f.IsPatch), $"{what}: compressed form {(compressed ? "missing" : "made")}");
        Assert.True(patched == made.Any(f => f.IsPatch), $"{what}: patch {(patched ? "missing" : "made")}");
        // The size a patch must beat: the compressed form's if one was made, otherwise the plain
        // length, as with the 60,000 bytes of noise.
        var ceiling = made.FirstOrDefault(f => !f.IsPatch)?.Transfer.Size ?? content.Length;
        Assert.All(made, f => Assert.True(f.Transfer.Size < (f.IsPatch ? ceiling : content.Length), $"{what}: {f.Path} is no smaller than the next form"));
        // The publisher's print counts what a player holding the package pays: the patch, else the compressed form, else the file.
        var paid = made.FirstOrDefault(f => f.IsPatch)?.Transfer.Size ?? ceiling;
        Assert.Contains($"  from the package: 1 files changed, in full {content.Length} bytes, compressed {ceiling} bytes, as patches {paid} bytes", forms.Summary);
    }

    /// <summary>
    /// Runs the zstd tool, which must be on the PATH, and returns its exit code with what it wrote
    /// to standard error.
    /// </summary>
    private static (int Code, string Error) Zstd(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("zstd", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Read before waiting: a child that fills the error pipe would otherwise block and never
        // exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }

    [Theory]
    [InlineData("the sample game's logic", 0)]
    // Larger than the 8 MiB the level's own window holds, so the window and long-distance matching must cover it.
    [InlineData("a file of 9 MB with scattered changes", 9_000_000)]
    public void The_command_line_tool_decodes_our_forms_and_we_decode_its_patches(string what, int syntheticLength)
    {
        byte[] older, newer;
        if (syntheticLength == 0)
        {
            older = Build(1, "Assembly-CSharp.dll");
            newer = Build(2, "Assembly-CSharp.dll");
        }
        else
        {
            var random = new Random(7);
            older = new byte[syntheticLength];
            random.NextBytes(older);
            newer = [.. older];
            // XOR with a nonzero value changes the byte each time, though a position drawn twice
            // returns to its old value, so at most 500 bytes differ.
            for (var i = 0; i < 500; i++) newer[random.Next(newer.Length)] ^= 0x5A;
        }
        var folder = Directory.CreateTempSubdirectory("zstd-forms-").FullName;
        try
        {
            string At(string name) => Path.Combine(folder, name);
            File.WriteAllBytes(At("old"), older);
            File.WriteAllBytes(At("patch.zst"), ZstdForms.Patch(older, newer));
            File.WriteAllBytes(At("compressed.zst"), ZstdForms.Compress(newer));

            Assert.Equal(0, Zstd("-d", "-q", "-f", "--patch-from=" + At("old"), At("patch.zst"), "-o", At("from-patch")).Code);
            Assert.Equal(0, Zstd("-d", "-q", "-f", At("compressed.zst"), "-o", At("from-compressed")).Code);
            Assert.Equal(newer, File.ReadAllBytes(At("from-patch")));
            Assert.Equal(newer, File.ReadAllBytes(At("from-compressed")));

            File.WriteAllBytes(At("new"), newer);
            var made = Zstd("-19", "-q", "-f", "--patch-from=" + At("old"), At("new"), "-o", At("theirs.zst"));
            Assert.True(made.Code == 0, made.Error);
            using var decoded = new MemoryStream();
            // The inner using closes the patch file before the finally block deletes its folder.
            using (var theirs = File.OpenRead(At("theirs.zst"))) ZstdForms.Decode(theirs, older, newer.Length, decoded);
            Assert.True(newer.AsSpan().SequenceEqual(decoded.ToArray()), $"{what}: the tool's patch decodes to other bytes");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Decoding_stops_at_the_manifest_size_and_refuses_a_window_larger_than_the_file_needs()
    {
        var plain = Build(2, "Assembly-CSharp.dll");
        var compressed = ZstdForms.Compress(plain);

        // The frame is intact; the size given is one byte short, so the refusal comes from the
        // limit and not from damage.
        var longer = Assert.Throws<InvalidDataException>(() => ZstdForms.Decode(new MemoryStream(compressed), null, plain.Length - 1, Stream.Null));
        Assert.Contains($"past the {plain.Length - 1} bytes", longer.Message);
        // A frame made for a 4 MB file, offered as a form of a file the manifest gives 6 KB: refused before a byte is made.
        var large = new byte[4_000_000];
        new Random(3).NextBytes(large);
        using var written = new MemoryStream();
        var window = Assert.Throws<InvalidDataException>(() => ZstdForms.Decode(new MemoryStream(ZstdForms.Compress(large)), null, plain.Length, written));
        Assert.Contains("memory", window.Message);
        Assert.Equal(0, written.Length);
    }
}
