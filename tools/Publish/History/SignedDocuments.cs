using System.Globalization;
using System.Text;
using Launcher.Contract;

namespace Publish.History;

/// <summary>
/// What a rollback may sign again. The history lies on the server, and whoever runs the server can edit a record
/// and plant files under the digests it names; only the release documents the key holder signed, kept beside the
/// records, say what a release was. So a kept release's files are taken from its signed documents, and the record
/// must agree with them file by file.
/// </summary>
public static class SignedDocuments
{
    /// <summary>A kept release's logic files as its signed documents name them, and the game they were signed for.</summary>
    public sealed record Verified(IReadOnlyList<ShippedFile> Logic, string Game);

    /// <exception cref="PublishRefusedException">A tree has no signed document, one no trusted key signed, or the record or a file disagrees with it.</exception>
    public static Verified Check(ReleaseHistory history, HistoryRelease kept, ReleaseKeys keys, string? command = null)
    {
        var release = kept.Release.ToString(CultureInfo.InvariantCulture);
        // Messages name the command that asks: a rollback to the kept release unless told otherwise.
        var signing = command ?? "rollback";
        command ??= $"rollback --to {release}";
        var record = history.RecordFile(kept.Release);
        string? game = null;
        IReadOnlyList<ShippedFile>? logic = null;
        foreach (var tree in kept.Trees)
        {
            var where = history.SignedDocumentFile(kept.Release, tree);
            if (history.SignedDocument(kept.Release, tree) is not var (bytes, signature))
                throw new PublishRefusedException($"{command}: the history keeps no signed release document of release {release} for {tree} ({where}), as a publish before signed documents were kept leaves it; publish the build of release {release} again (--settings with its --game-bin)");
            if (!keys.Verify(bytes, signature))
                throw new PublishRefusedException($"{command}: {where} is not signed by the key that signs this {signing} or one given with --trust-key (a release signed before a key rotation needs --trust-key with its public key); nothing was written");
            var document = Parse(bytes, where);
            if (document.Release != kept.Release || ServerTree.Parse(tree) != (document.Branch, document.Language))
                throw new PublishRefusedException($"{command}: {where} is release {document.Release} for {Describe(document)}, not release {release} for {tree}; nothing was written");
            RequireSameFiles(kept, document, record, where, command);
            if (!document.Manifest.Matches(Encoding.UTF8.GetBytes(kept.Manifest)))
                throw new PublishRefusedException($"{command}: the manifest in {record} is not the one {where} signs; nothing was written");
            game ??= document.Game;
            // The manifest's digest is the signed one, so its lines are the key holder's too.
            logic ??= [.. ManifestText.Parse(kept.Manifest).Select(line => new ShippedFile(line.FileName, line.RelativePath, line.Extension,
                Signed(history, document.Files[line.RelativePath], line.RelativePath)))];
        }
        return new Verified(logic ?? [], game ?? PackageLayout.DefaultGameId);
    }

    private static void RequireSameFiles(HistoryRelease kept, ReleaseDocument document, string record, string where, string command)
    {
        foreach (var file in kept.Files)
            if (!document.Files.TryGetValue(file.RelativePath, out var signed) || signed.Sha256 != file.Sha256 || signed.Size != file.Size)
                throw new PublishRefusedException($"{command}: {file.RelativePath} in {record} ({file.Sha256}) is not the file {where} signs; nothing was written");
        if (document.Files.Keys.FirstOrDefault(path => kept.FileAt(path) == null) is { } missing)
            throw new PublishRefusedException($"{command}: {record} lists no {missing}, which {where} signs; nothing was written");
    }

    // The history checks a file against the digest it is kept under, which is the signed one here.
    private static byte[] Signed(ReleaseHistory history, FileDigest digest, string path) =>
        history.ReadFile(digest.Sha256) is var bytes && bytes.Length == digest.Size
            ? bytes
            : throw new PublishRefusedException($"history: the kept copy of {path} is not {digest.Size} bytes long");

    private static ReleaseDocument Parse(byte[] bytes, string where)
    {
        try
        {
            return ReleaseDocument.Parse(bytes);
        }
        catch (ReleaseDocumentException failure)
        {
            throw new PublishRefusedException($"history: {where} cannot be read ({failure.Message})");
        }
    }

    private static string Describe(ReleaseDocument document) =>
        document.Language.Length == 0 ? ServerLayout.BranchTree(document.Branch) : $"{ServerLayout.BranchTree(document.Branch)}/{document.Language}";
}
