using System.Globalization;
using Launcher.Contract;
using Launcher.Forms;
using Publish.History;

namespace Publish.Forms;

/// <summary>An earlier copy of a file that players may hold, by its SHA-256, and where it comes from for the summary.</summary>
public sealed record FormBase(string Sha256, byte[] Content, string Source);

/// <summary>One form to serve: its entry in the release document and its bytes.</summary>
public sealed record FormFile(FileForm Form, byte[] Content);

/// <summary>
/// The smaller forms of a release's logic files: each compressed, and a patch against every earlier copy a
/// player may hold (the last kept releases', the package's). A form that is not smaller than the next larger
/// one (a patch than the compressed form, the compressed form than the plain file) is not made at all.
/// </summary>
public sealed class LogicForms
{
    /// <summary>The folder of a tree that holds the forms, beside the plain files' folder.</summary>
    public const string Folder = "forms/";

    /// <summary>How many earlier releases of the history a release makes patches from unless the settings say otherwise.</summary>
    public const int DefaultPatchReleases = 3;

    private LogicForms(IReadOnlyDictionary<string, IReadOnlyList<FormFile>> byFile, IReadOnlyList<string> summary)
    {
        ByFile = byFile;
        Summary = summary;
    }

    /// <summary>The forms of each file by its relative path, smallest first.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<FormFile>> ByFile { get; }

    /// <summary>What the release costs players, for the publisher to read: one line per way of holding it.</summary>
    public IReadOnlyList<string> Summary { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<FileForm>> Entries =>
        ByFile.ToDictionary(f => f.Key, f => (IReadOnlyList<FileForm>)[.. f.Value.Select(v => v.Form)], StringComparer.Ordinal);

    /// <summary>
    /// Makes the forms of <paramref name="files"/>, with patches from the last <paramref name="patchReleases"/> releases of
    /// <paramref name="history"/> and from <paramref name="package"/>, the files a package ships when it ships others than these.
    /// </summary>
    public static LogicForms Make(long release, IReadOnlyList<ShippedFile> files, ReleaseHistory? history, int patchReleases,
        IReadOnlyList<ShippedFile> package, Action<string> notice)
    {
        var earlier = history?.Recent(patchReleases).ToList() ?? [];
        var byFile = new Dictionary<string, IReadOnlyList<FormFile>>(StringComparer.Ordinal);
        var best = new Dictionary<(string Path, string BaseSha256), long>();
        var compressedSize = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var sha256 = FileDigest.Of(file.Content).Sha256;
            var forms = new List<FormFile>();
            var compressed = ZstdForms.Compress(file.Content);
            var ceiling = (long)file.Size;
            if (compressed.Length < ceiling)
            {
                forms.Add(Form($"{Folder}{file.FileName}.zst", compressed, null));
                ceiling = compressed.Length;
            }
            compressedSize[file.RelativePath] = ceiling;
            foreach (var basis in BasesOf(file, sha256, earlier, history, package, notice))
            {
                var patch = ZstdForms.Patch(basis.Content, file.Content);
                if (patch.Length >= ceiling) continue;
                forms.Add(Form($"{Folder}{file.FileName}.from-{basis.Sha256[..16]}.zst", patch, basis.Sha256));
                best[(file.RelativePath, basis.Sha256)] = patch.Length;
            }
            forms.Sort((a, b) => a.Form.Transfer.Size.CompareTo(b.Form.Transfer.Size));
            byFile[file.RelativePath] = forms;
        }
        return new LogicForms(byFile, Summarise(release, files, earlier, package, compressedSize, best));
    }

    private static FormFile Form(string path, byte[] content, string? basis) => new(new FileForm(path, FileDigest.Of(content), basis), content);

    private static IEnumerable<FormBase> BasesOf(ShippedFile file, string sha256, List<HistoryRelease> earlier, ReleaseHistory? history,
        IReadOnlyList<ShippedFile> package, Action<string> notice)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { sha256 };
        foreach (var release in earlier)
        {
            if (release.FileAt(file.RelativePath) is not { } kept || !seen.Add(kept.Sha256)) continue;
            byte[] content;
            try
            {
                content = history!.ReadFile(kept.Sha256);
            }
            catch (PublishRefusedException failure)
            {
                notice($"no patch of {file.RelativePath} from release {release.Release}: {failure.Message}");
                continue;
            }
            if (ZstdForms.CanBeBase(content)) yield return new FormBase(kept.Sha256, content, $"release {release.Release}");
        }
        if (package.FirstOrDefault(p => p.RelativePath == file.RelativePath) is { } shipped
            && seen.Add(FileDigest.Of(shipped.Content).Sha256) && ZstdForms.CanBeBase(shipped.Content))
            yield return new FormBase(FileDigest.Of(shipped.Content).Sha256, shipped.Content, "the package");
    }

    // Per way of holding the game: what changed, and the bytes a player pays for it in each form.
    private static List<string> Summarise(long release, IReadOnlyList<ShippedFile> files, List<HistoryRelease> earlier,
        IReadOnlyList<ShippedFile> package, Dictionary<string, long> compressedSize, Dictionary<(string, string), long> best)
    {
        var lines = new List<string>();
        var holdings = earlier.Select(r => ($"release {r.Release}", (Func<string, string?>)(path => r.FileAt(path)?.Sha256))).ToList();
        if (package.Count > 0)
            holdings.Add(("the package", path => package.FirstOrDefault(p => p.RelativePath == path) is { } p ? FileDigest.Of(p.Content).Sha256 : null));
        var full = files.Sum(f => (long)f.Size);
        var compressed = files.Sum(f => compressedSize[f.RelativePath]);
        lines.Add($"release {N(release)}: {files.Count} files, in full {N(full)} bytes, compressed {N(compressed)} bytes");
        foreach (var (holder, held) in holdings)
        {
            var changed = files.Where(f => held(f.RelativePath) != FileDigest.Of(f.Content).Sha256).ToList();
            var patched = changed.Sum(f => held(f.RelativePath) is { } basis && best.TryGetValue((f.RelativePath, basis), out var size) ? size : compressedSize[f.RelativePath]);
            lines.Add($"  from {holder}: {changed.Count} files changed, in full {N(changed.Sum(f => (long)f.Size))} bytes, " +
                $"compressed {N(changed.Sum(f => compressedSize[f.RelativePath]))} bytes, as patches {N(patched)} bytes");
        }
        return lines;
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
