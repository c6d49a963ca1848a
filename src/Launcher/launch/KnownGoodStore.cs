using System.Security.Cryptography;
using System.Text.Json;
using Host.Logging;
using Host.Loop;
using Host.Routines;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// The known-good logic kept in the player's data folder, beside the external store: each file once, named by
/// its SHA-256, and a list of the sets that ran well, newest first. At most <see cref="MostSets"/> sets are
/// kept, and a file no kept set names is deleted, so the folder never grows past two releases' files.
/// </summary>
public sealed class KnownGoodStore(string folder)
{
    public const string FolderName = "knowngood";
    public const string ListFile = "sets.json";
    public const int MostSets = 2;
    private const string FileExtension = ".bytes";
    private const string TemporaryExtension = ".temp";
    private const string DocumentExtension = "." + ReleaseDocument.FileName;
    private const string SignatureExtension = "." + ReleaseDocument.SignatureFileName;

    public string Folder { get; } = folder;

    private string ListPath => Path.Combine(Folder, ListFile);

    /// <summary>Where the store keeps a file of a set.</summary>
    public string PathOf(KnownGoodFile file) => Path.Combine(Folder, file.Sha256 + FileExtension);

    /// <summary>The sets kept, newest first; none when there is no list, and none (said once) when it cannot be read.</summary>
    public IReadOnlyList<KnownGoodSet> Read()
    {
        try
        {
            if (!File.Exists(ListPath)) return [];
            var sets = JsonSerializer.Deserialize(File.ReadAllBytes(ListPath), KnownGoodJson.Default.ListKnownGoodSet) ?? [];
            // A hand-edited or damaged list must not send the hand-over to a file name outside the store.
            return [.. sets.Where(s => s.Files is { Count: > 0 } && s.Files.All(f => f != null && FileDigest.IsSha256Text(f.Sha256))
                && (s.ReleaseDocument == null || FileDigest.IsSha256Text(s.ReleaseDocument)))];
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or JsonException)
        {
            HostLog.Error($"{ListPath}: the known-good sets cannot be read ({failure.Message}); none is used");
            return [];
        }
    }

    /// <summary>
    /// The release document and signature kept with a set, as they were kept; null when the set names none, a
    /// file of the two is missing or the document is larger than <paramref name="maxDocumentBytes"/>.
    /// </summary>
    public SignedRelease? SignedReleaseOf(KnownGoodSet set, long maxDocumentBytes)
    {
        if (set.ReleaseDocument is not { } name) return null;
        var document = new FileInfo(Path.Combine(Folder, name + DocumentExtension));
        var signature = new FileInfo(Path.Combine(Folder, name + SignatureExtension));
        try
        {
            if (!document.Exists || !signature.Exists || document.Length > maxDocumentBytes || signature.Length > maxDocumentBytes) return null;
            return new SignedRelease(File.ReadAllBytes(document.FullName), File.ReadAllBytes(signature.FullName));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Error($"{document.FullName}: the release document kept with {set} cannot be read ({failure.Message})");
            return null;
        }
    }

    /// <summary>Drops a set that can no longer be played (a file of it is gone or damaged).</summary>
    public void Forget(LogicRelease release)
    {
        try
        {
            var kept = Read().Where(s => s.Identity != release).ToList();
            WriteList(kept);
            DeleteUnnamed(kept);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Error($"{ListPath}: {release} cannot be dropped from the known-good sets: {failure.Message}");
        }
    }

    /// <summary>
    /// Copies the files of a set that has just run well into the store, on a worker, checking each copy against
    /// its manifest line (and its signed SHA-256 when there is one) so that a file changed since the hand-over is
    /// never kept as good; then makes the set the newest and lets go of the oldest beyond <see cref="MostSets"/>.
    /// A signed release's document and signature are kept with it, for the check a fallback makes.
    /// </summary>
    public Keeping Keep(LogicRelease release, IReadOnlyList<KeptFile> files, SignedRelease? signedRelease = null)
    {
        var keeping = new Keeping();
        Workers.Run(() =>
        {
            try
            {
                keeping.Finish(Store(release, files, signedRelease), null);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                keeping.Finish(null, failure.Message);
            }
        });
        return keeping;
    }

    private KnownGoodSet Store(LogicRelease release, IReadOnlyList<KeptFile> files, SignedRelease? signedRelease)
    {
        Directory.CreateDirectory(Folder);
        var stored = new List<KnownGoodFile>();
        foreach (var file in files) stored.Add(Copy(file));
        var document = signedRelease == null ? null : KeepDocument(signedRelease);
        var set = new KnownGoodSet(release.Number, release.Manifest, stored, document);
        var kept = Read().Where(s => s.Identity != release).Take(MostSets - 1).Prepend(set).ToList();
        WriteList(kept);
        DeleteUnnamed(kept);
        return set;
    }

    private KnownGoodFile Copy(KeptFile file)
    {
        var line = file.Line;
        if (file.Sha256 is { } signed && File.Exists(Path.Combine(Folder, signed + FileExtension))
            && FileDigest.OfFile(Path.Combine(Folder, signed + FileExtension)) == new FileDigest(signed, line.Size))
            return new KnownGoodFile(line.RelativePath, line.Extension, line.Size, line.Md5, signed);

        var temporary = Path.Combine(Folder, Guid.NewGuid().ToString("N") + TemporaryExtension);
        try
        {
            string md5, sha256;
            long length;
            using (var source = new FileStream(file.Source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var target = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var md5Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            using (var shaHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = source.Read(buffer)) > 0)
                {
                    md5Hash.AppendData(buffer, 0, read);
                    shaHash.AppendData(buffer, 0, read);
                    target.Write(buffer, 0, read);
                }
                target.Flush(flushToDisk: true);
                length = target.Length;
                md5 = Convert.ToHexStringLower(md5Hash.GetHashAndReset());
                sha256 = Convert.ToHexStringLower(shaHash.GetHashAndReset());
            }
            if (length != line.Size || md5 != line.Md5 || (file.Sha256 != null && file.Sha256 != sha256))
                throw new InvalidDataException($"{file.Source} is no longer the file that ran well ({length} bytes, MD5 {md5}; the manifest says {line.Size} bytes, MD5 {line.Md5})");
            var final = Path.Combine(Folder, sha256 + FileExtension);
            if (File.Exists(final)) File.Delete(temporary);
            else File.Move(temporary, final);
            return new KnownGoodFile(line.RelativePath, line.Extension, line.Size, line.Md5, sha256);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private string KeepDocument(SignedRelease signed)
    {
        var name = FileDigest.Of(signed.Document).Sha256;
        WriteWhole(Path.Combine(Folder, name + SignatureExtension), signed.Signature);
        WriteWhole(Path.Combine(Folder, name + DocumentExtension), signed.Document);
        return name;
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + TemporaryExtension;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    // The list is replaced whole: a kill at any moment leaves the old list or the new one, never half of one.
    private void WriteList(List<KnownGoodSet> sets)
    {
        Directory.CreateDirectory(Folder);
        var temporary = ListPath + TemporaryExtension;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            JsonSerializer.Serialize(stream, sets, KnownGoodJson.Default.ListKnownGoodSet);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, ListPath, overwrite: true);
    }

    private void DeleteUnnamed(List<KnownGoodSet> sets)
    {
        var named = sets.SelectMany(s => s.Files).Select(PathOf).ToHashSet(StringComparer.Ordinal);
        foreach (var document in sets.Select(s => s.ReleaseDocument).OfType<string>())
        {
            named.Add(Path.Combine(Folder, document + DocumentExtension));
            named.Add(Path.Combine(Folder, document + SignatureExtension));
        }
        foreach (var path in Directory.EnumerateFiles(Folder))
        {
            if (Path.GetFileName(path) == ListFile || named.Contains(path)) continue;
            File.Delete(path);
        }
    }

    /// <summary>One file to keep: its manifest line, its signed SHA-256 if any, and where the hand-over read it.</summary>
    public sealed record KeptFile(ManifestLine Line, string? Sha256, string Source);

    /// <summary>The keeping of a set on its worker; read <see cref="Set"/> and <see cref="Problem"/> once it is done.</summary>
    public sealed class Keeping : IPendingWork
    {
        private volatile bool done;

        public bool IsDone => done;

        /// <summary>The set as kept; null when it could not be.</summary>
        public KnownGoodSet? Set { get; private set; }

        /// <summary>Why the set could not be kept; null when it was.</summary>
        public string? Problem { get; private set; }

        internal void Finish(KnownGoodSet? set, string? problem)
        {
            Set = set;
            Problem = problem;
            done = true;
        }
    }
}
