using Launcher.Contract;

namespace Launcher.Forms;

/// <summary>The plain file a form must come to, as the manifest and the release document describe it.</summary>
public readonly record struct PlainFile(long Size, string Md5, string? Sha256);

/// <summary>
/// Turns a stored form into the plain file: the form must be the one the release lists (size, SHA-256), it is
/// decoded never past the plain file's size into a file beside the target, and that file must have the expected
/// size and MD5 (and SHA-256, when signed) before it is moved into place. The form is deleted either way.
/// </summary>
public static class FormDecoding
{
    /// <summary>
    /// Why the form at <paramref name="formFile"/> (described by <paramref name="form"/>) was no good; null when the
    /// plain file, as <paramref name="expected"/> says it is, is in place at <paramref name="target"/>. A patch applies
    /// to the held copy at <paramref name="basePath"/>, which is null for a compressed form.
    /// </summary>
    public static string? Decode(string formFile, FileForm form, string? basePath, PlainFile expected, string target)
    {
        try
        {
            return Decoded(formFile, form, basePath, expected, target);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException or OutOfMemoryException)
        {
            return failure.Message;
        }
        finally
        {
            TryDelete(formFile);
        }
    }

    private static string? Decoded(string formFile, FileForm form, string? basePath, PlainFile expected, string target)
    {
        if (!File.Exists(formFile)) return "the downloaded form is missing";
        var got = FileDigest.OfFile(formFile);
        if (got != form.Transfer) return $"it is not the form the release lists ({got}; listed: {form.Transfer})";

        byte[]? basis = null;
        if (form.Base != null)
        {
            if (basePath == null) return "the player holds no copy it applies to";
            basis = File.ReadAllBytes(basePath);
            // The held copy was hashed when the form was chosen; another program may have changed it since.
            if (FileDigest.Of(basis).Sha256 != form.Base) return $"{basePath} is no longer the copy it applies to";
        }

        var decoded = target + ".decoding";
        try
        {
            // The plain file's folder does not exist yet on a first install: only the form's was made by its download.
            Directory.CreateDirectory(Path.GetDirectoryName(decoded)!);
            DecodedFile result;
            using (var input = new FileStream(formFile, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
            using (var output = new FileStream(decoded, FileMode.Create, FileAccess.Write, FileShare.None))
                result = ZstdForms.Decode(input, basis, expected.Size, output);
            if (result.Length != expected.Size) return $"it decodes to {result.Length} bytes, not the {expected.Size} of the manifest";
            if (result.Md5 != expected.Md5) return $"it decodes to MD5 {result.Md5}, not the manifest's {expected.Md5}";
            if (expected.Sha256 != null && result.Sha256 != expected.Sha256) return $"it decodes to SHA-256 {result.Sha256}, not the signed {expected.Sha256}";
            File.Move(decoded, target, overwrite: true);
            return null;
        }
        finally
        {
            TryDelete(decoded);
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
