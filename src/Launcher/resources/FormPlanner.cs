using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Which smaller forms (a compressed file, a patch of the copy held) each file of the launch may come in, and
/// where the external store keeps them: those of <see cref="Release"/>, but any a form refusal turns down
/// (outside the tree's forms folder, over zstd's bound, in the place of a manifest file or of one the player
/// keeps). A refused form is said once in the launch (<paramref name="refused"/> names those said), and its file
/// comes plain. Main thread only.
/// </summary>
internal sealed class FormPlanner(ReleaseDocument? release, FormRefusal refusal, string externalStore, HashSet<string> refused)
{
    /// <summary>The release document whose forms this launch may download; null: every file comes plain.</summary>
    public ReleaseDocument? Release => release;

    /// <summary>
    /// The forms a file may come in, smallest first. An unsigned document is only a hint: its forms are taken
    /// for a file only when it gives the manifest's size, and what they decode to must still pass the manifest's checks.
    /// </summary>
    public IReadOnlyList<FileForm> FormsOf(AssetVersion entry)
    {
        if (release == null) return [];
        if (!release.Files.TryGetValue(entry.relativePath, out var digest) || digest.Size != entry.size) return [];
        var forms = release.FormsOf(entry.relativePath);
        foreach (var form in forms)
        {
            if (refusal.Of(form, entry) is not { } why) continue;
            // Asked for again at every pass and for the held copies: said once, and the file comes plain.
            if (refused.Add(entry.relativePath + "\n" + form.Path))
                HostLog.Warning($"{entry.relativePath}: {form.Kind} {form.Path} is refused: {why}; the file comes plain");
            return [];
        }
        return [.. forms.OrderBy(f => f.Transfer.Size)];
    }

    /// <summary>Where the external store would keep each form of the file the player may ask for, refused ones aside.</summary>
    public IEnumerable<string> FormFilesOf(AssetVersion entry)
    {
        if (release == null) yield break;
        foreach (var form in release.FormsOf(entry.relativePath))
            if (refusal.Of(form, entry) == null && StorePath.Confine(externalStore, form.Path) is { } file) yield return file;
    }
}
