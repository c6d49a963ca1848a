using Host.Loop;
using Host.Routines;
using Launcher.Contract;
using Launcher.Forms;

namespace Launcher;

/// <summary>
/// Turns a downloaded form into the plain file on a worker (<see cref="FormDecoding"/>), no more decodes at once
/// than the memory gate lets in; <see cref="Failure"/> says why a form could not be used.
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
            var entry = Download.Entry;
            Failure = FormDecoding.Decode(Download.FormFile, Download.Form, Download.BasePath, new PlainFile(entry.size, entry.md5, entry.sha256), Download.Target);
        }
        finally
        {
            DecodeGate.Shared.Leave(cost);
            done = true;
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
}

/// <summary>One file coming in one form: where the form is stored, what it applies to, and where the plain file goes.</summary>
public sealed record FormDownload(AssetVersion Entry, FileForm Form, string FormFile, string Target, string? BasePath);
