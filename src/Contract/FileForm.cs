namespace Launcher.Contract;

/// <summary>
/// One way a release offers a file besides the plain file: zstd-compressed, or, when <see cref="Base"/> is set,
/// a zstd patch made with the file of that SHA-256 as its raw-content dictionary. <see cref="Path"/> is relative to
/// the tree the release describes; <see cref="Transfer"/> is what travels, not what it decodes to.
/// </summary>
public sealed record FileForm(string Path, FileDigest Transfer, string? Base = null)
{
    /// <summary>The folder of a tree the forms are kept in; every form's path starts with it.</summary>
    public const string Folder = "forms/";

    public bool IsPatch => Base != null;

    /// <summary>How a log line names the form.</summary>
    public string Kind => IsPatch ? $"a patch from {Base![..12]}" : "the compressed form";

    /// <summary>
    /// Why a form's path cannot be used, or null: it must stay inside the tree it is served from and inside
    /// the folder a player keeps it in, so no absolute path, no ".." or "." segment, no backslash.
    /// </summary>
    public static string? PathProblem(string path)
    {
        if (path.Length == 0) return "it is empty";
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':')) return "it is not a relative path with \"/\" between folders";
        if (path.Any(char.IsControl)) return "it holds a control character";
        if (path.Split('/').Any(s => s is "" or "." or "..")) return "it has an empty, \".\" or \"..\" segment";
        return null;
    }
}
