using Host.Loop;
using Host.Routines;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Turns a downloaded form into the plain file on a worker: the form must be the one the release lists (size,
/// SHA-256), it is decoded never past the manifest's size into a file beside the target, and that file must have
/// the manifest's size and MD5 (and the signed SHA-256) before it is moved into place. The form is deleted either
/// way; <see cref="Failure"/> says why a form could not be used.
/// </summary>
public sealed class FormDecode : IPendingWork
{
    private volatile bool done;

    private FormDecode(FormDownload download) => Download = download;

    public FormDownload Download { get; }

    /// <summary>Why the form was no good; null when the plain file is in place. Read once <see cref="IsDone"/>.</summary>
    public string? Failure { get; private set; }

    public bool IsDone => done;

    public static FormDecode Start(FormDownload download)
    {
        var decode = new FormDecode(download);
        Workers.Run(decode.Run);
        return decode;
    }

    private void Run()
    {
        // Ten decodes of large files at once would hold ten bases and windows.
        var cost = DecodeGate.CostOf(Download.Entry.size, BaseSize(Download));
        DecodeGate.Shared.Enter(cost);
        try
        {
            Failure = Decode(Download);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException or OutOfMemoryException)
        {
            Failure = failure.Message;
        }
        finally
        {
            DecodeGate.Shared.Leave(cost);
            TryDelete(Download.FormFile);
            done = true;
        }
    }

    private static string? Decode(FormDownload download)
    {
        var form = download.Form;
        if (!File.Exists(download.FormFile)) return "the downloaded form is missing";
        var got = FileDigest.OfFile(download.FormFile);
        if (got != form.Transfer) return $"it is not the form the release lists ({got}; listed: {form.Transfer})";

        byte[]? basis = null;
        if (form.Base != null)
        {
            if (download.BasePath == null) return "the player holds no copy it applies to";
            basis = File.ReadAllBytes(download.BasePath);
            // The held copy was hashed when the form was chosen; another program may have changed it since.
            if (FileDigest.Of(basis).Sha256 != form.Base) return $"{download.BasePath} is no longer the copy it applies to";
        }

        var entry = download.Entry;
        var decoded = download.Target + ".decoding";
        try
        {
            // The plain file's folder does not exist yet on a first install: only the form's was made by its download.
            Directory.CreateDirectory(Path.GetDirectoryName(decoded)!);
            DecodedFile result;
            using (var input = new FileStream(download.FormFile, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
            using (var output = new FileStream(decoded, FileMode.Create, FileAccess.Write, FileShare.None))
                result = ZstdForms.Decode(input, basis, entry.size, output);
            if (result.Length != entry.size) return $"it decodes to {result.Length} bytes, not the {entry.size} of the manifest";
            if (result.Md5 != entry.md5) return $"it decodes to MD5 {result.Md5}, not the manifest's {entry.md5}";
            if (entry.sha256 != null && result.Sha256 != entry.sha256) return $"it decodes to SHA-256 {result.Sha256}, not the signed {entry.sha256}";
            File.Move(decoded, download.Target, overwrite: true);
            return null;
        }
        finally
        {
            TryDelete(decoded);
        }
    }

    private static long BaseSize(FormDownload download)
    {
        try
        {
            return download.BasePath != null && File.Exists(download.BasePath) ? new FileInfo(download.BasePath).Length : 0;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next download of it starts afresh by its own checks.
        }
    }
}

/// <summary>One file coming in one form: where the form is stored, what it applies to, and where the plain file goes.</summary>
public sealed record FormDownload(AssetVersion Entry, FileForm Form, string FormFile, string Target, string? BasePath);
