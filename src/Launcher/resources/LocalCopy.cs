namespace Launcher;

/// <summary>
/// What a file of the external store was like when it was read: whether it existed, its length, and its
/// MD5 when the length was the one wanted (a file of the wrong length is not hashed). Made on any thread.
/// </summary>
public readonly record struct LocalCopy(string Path, bool Exists, long Length, string? Md5, string? Failure)
{
    /// <summary>Looks at one file: size first, then the digest. Never throws: a failure is part of the finding.</summary>
    public static LocalCopy Read(string path, int expectedSize)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new LocalCopy(path, false, 0, null, null);
            if (info.Length != expectedSize) return new LocalCopy(path, true, info.Length, null, null);
            return new LocalCopy(path, true, info.Length, FileExtersion.GetMD5HashFromFile(path), null);
        }
        catch (Exception problem)
        {
            // Whatever it is, it is a finding: a worker that died here would leave its whole pass waiting.
            return new LocalCopy(path, true, 0, null, problem.Message);
        }
    }
}
