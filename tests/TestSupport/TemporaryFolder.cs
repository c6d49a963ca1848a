namespace TestSupport;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
public sealed class TemporaryFolder : IDisposable
{
    /// <param name="prefix">Begins the folder's name, so a folder left behind says which tests made it.</param>
    public TemporaryFolder(string prefix = "tests") => Path = Directory.CreateTempSubdirectory(prefix + "-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A file a child process still holds open, or a folder a test took the rights of; the system's
            // temporary folder is cleaned in time.
        }
    }
}
