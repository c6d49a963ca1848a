using System.Globalization;
using Launcher.Contract;
using Launcher.Forms;

namespace Launcher;

/// <summary>
/// Why a form a release offers for a file is not asked for at all. Even a server that may choose the code (a
/// build that signs nothing) must not choose where the player writes, how often it asks, or how much: a form
/// lies in the tree's forms folder, is neither a file of the manifest nor one the player keeps, and is listed no
/// larger than zstd can make of the file.
/// </summary>
/// <param name="store">The external store, with its trailing separator, as the download job joins paths.</param>
/// <param name="kept">The files and folders the player keeps beside the store (known-good sets, preferences, the log).</param>
/// <param name="isManifestFile">Whether a relative path is a file of the manifest being downloaded.</param>
public sealed class FormRefusal(string store, IReadOnlyList<string> kept, Func<string, bool> isManifestFile)
{
    /// <summary>Null when the form may be asked for; otherwise why not, for the log.</summary>
    public string? Of(FileForm form, AssetVersion entry)
    {
        if (FileForm.PathProblem(form.Path) is { } problem) return $"its path cannot be used: {problem}";
        if (form.Path == entry.relativePath || isManifestFile(form.Path)) return "its path is that of a file of the manifest";
        if (StorePath.Confine(store, form.Path) is not { } local) return "its path leads outside the external store";
        var full = Path.GetFullPath(local);
        foreach (var keptPath in kept)
        {
            var keptFull = Path.GetFullPath(keptPath);
            if (IsOrUnder(full, keptFull) || IsOrUnder(full + ".temp", keptFull)) return $"it would be written over {keptPath}, which the player keeps";
        }
        if (!form.Path.StartsWith(FileForm.Folder, StringComparison.Ordinal)) return $"its path is not inside the tree's {FileForm.Folder} folder";
        var bound = ZstdBound.Of(entry.size);
        if (form.Transfer.Size > bound)
            return string.Create(CultureInfo.InvariantCulture, $"it is listed at {form.Transfer.Size} bytes, more than the {bound} zstd can make of the file's {entry.size}");
        return null;
    }

    private static bool IsOrUnder(string path, string keptPath) =>
        path == keptPath || path.StartsWith(Path.TrimEndingDirectorySeparator(keptPath) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
