namespace Publish;

/// <summary>A file to write, by its path under its tree ("/" between folders).</summary>
public sealed record OutputFile(string Path, byte[] Content)
{
    public static OutputFile Text(string path, string text) => new(path, System.Text.Encoding.UTF8.GetBytes(text));
}
