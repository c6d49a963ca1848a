using System.Text;
using Host.Logging;

namespace Host.Resources;

/// <summary>
/// Text resources kept as "&lt;name&gt;.txt" files in one folder of the package, so that the publish step
/// can write them. Files are read on every request; nothing is cached.
/// </summary>
public sealed class FolderTextResources(string folder) : ITextResources
{
    public const string Extension = ".txt";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public string Folder { get; } = folder;

    public string? Load(string name)
    {
        // A resource name is one file name: anything that could step out of the folder is no resource at all.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..") || Path.IsPathRooted(name)
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            HostLog.Warning($"text resource name \"{name}\" is not a plain name; treated as absent");
            return null;
        }
        var path = Path.Combine(Folder, name + Extension);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, utf8) : null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Error($"text resource {path} could not be read: {failure.Message}");
            return null;
        }
    }
}
