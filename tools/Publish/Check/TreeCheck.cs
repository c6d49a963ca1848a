/*
 * Checks each served tree in a fixed order and collects what is wrong as faults. Run makes one
 * TreeState per tree and passes it through CheckFiles, CheckRelease, CheckForms and CheckStaged.
 * The order matters: CheckFiles stores the manifest, its lines and the files that passed,
 * CheckRelease compares the release document with them and stores it, and CheckForms does nothing
 * without that document. CheckStaged then runs the first three again on the tree's staged folder
 * and compares the two releases. The tree states write to one shared fault list, which ends up in
 * the report.
 */
using System.Globalization;
using System.Text;
using Launcher.Contract;
using Launcher.Forms;
using Publish.History;

namespace Publish.Check;

/// <summary>
/// A server folder checked as its players meet it: each tree's manifest and files, its release document and the
/// signature a key of the package must have made, the time left before players refuse it, and every form
/// decoded from the very base a player would hold. Nothing is written; a fault is reported, not thrown.
/// </summary>
public static class TreeCheck
{
    /// <summary>Under this, a release is reported as about to expire: a pipeline then still has days to re-sign it.</summary>
    public static readonly TimeSpan NearExpiry = TimeSpan.FromDays(7);

    /// <summary>
    /// The list of trees comes from the server folder or its history, while their contents are read
    /// through the source. The caller passes the time in, so the trees are measured against the
    /// same instant.
    /// </summary>
    public static CheckReport Run(string server, ITreeSource source, CheckInputs inputs, DateTimeOffset now)
    {
        var history = ReleaseHistory.Open(server);
        var faults = new List<CheckFault>();
        var trees = TreesOf(server, history);
        if (trees.Count == 0)
            faults.Add(new CheckFault(FaultSeverity.Error, FaultKinds.NoTrees, server, null, "the folder holds no tree (branch<N>[/<language>]/logicbytes.txt) and its history names none"));
        using var keys = ReleaseKeys.FromPem(inputs.PackageKeys);
        var reports = new List<TreeReport>();
        foreach (var tree in trees)
        {
            var state = new TreeState(tree, source, faults);
            try
            {
                CheckFiles(state);
                reports.Add(CheckRelease(state, keys, inputs, now));
                CheckForms(state, history, inputs);
                CheckStaged(state, history, keys, inputs, now, reports);
            }
            catch (TreeSourceException failure)
            {
                // A source failure ends the checks of this tree only, and the loop goes on with
                // the next. The fault is filed under the plain tree even when a read in its staged
                // folder failed.
                state.Fault(FaultSeverity.Error, FaultKinds.Unreachable, null, failure.Message);
                // CheckRelease may already have added this tree's report before the failure, for
                // instance when a form could not be reached. The empty report is added only when
                // there is none, so the tree is not listed twice.
                if (reports.All(r => r.Tree != tree)) reports.Add(new TreeReport(tree, null, null, null, false));
            }
        }
        return new CheckReport(reports, faults);
    }

    /// <summary>The trees of the last release the history records; a folder without a history, those found on disk.</summary>
    private static List<string> TreesOf(string server, ReleaseHistory history)
    {
        // Takes the last release of each track, not just the newest overall, since every track has
        // its own trees. Distinct drops a tree that several tracks name, and names ServerTree
        // cannot parse are left out.
        if (history.Latest != null)
            return [.. history.Tracks.SelectMany(track => history.LatestOn(track)!.Trees).Where(t => ServerTree.Parse(t) != null).Distinct()];
        // An empty list here becomes the no-trees fault in Run.
        if (!Directory.Exists(server)) return [];
        // Looks at two levels, such as branch0 and branch0/en, and keeps folders that hold a
        // manifest. Separators become '/' because tree names are joined into source paths with it
        // on every platform.
        return [.. Directory.EnumerateDirectories(server, "branch*")
            .SelectMany(branch => new[] { branch }.Concat(Directory.EnumerateDirectories(branch)))
            .Select(folder => Path.GetRelativePath(server, folder).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(tree => ServerTree.Parse(tree) != null && File.Exists(Path.Combine(server, tree, PackageLayout.ManifestFile)))
            .Order(StringComparer.Ordinal)];
    }

    private static void CheckFiles(TreeState state)
    {
        // When the manifest is missing, Read has already filed the fault. Lines then stays empty,
        // so later loops over it do nothing.
        state.Manifest = state.Read(PackageLayout.ManifestFile);
        if (state.Manifest is null) return;
        try
        {
            state.Lines = ManifestText.Parse(Encoding.UTF8.GetString(state.Manifest));
        }
        catch (FormatException failure)
        {
            state.Fault(FaultSeverity.Error, FaultKinds.UnreadableManifest, PackageLayout.ManifestFile, failure.Message);
            // Lines stays empty but Manifest keeps its bytes, so CheckDescribes can still compare
            // them with the release document.
            return;
        }
        foreach (var line in state.Lines)
        {
            var bytes = state.Read(line.RelativePath);
            if (bytes is null) continue;
            // Size is compared first and MD5 only when it agrees, so a truncated file gives one
            // fault, not two. Only a file that passes both goes into Plain.
            if (bytes.Length != line.Size)
                state.Fault(FaultSeverity.Error, FaultKinds.WrongSize, line.RelativePath, $"{bytes.Length} bytes, the manifest says {line.Size}");
            else if (Md5(bytes) is var md5 && md5 != line.Md5)
                state.Fault(FaultSeverity.Error, FaultKinds.WrongMd5, line.RelativePath, $"MD5 {md5}, the manifest says {line.Md5}");
            else state.Plain[line.RelativePath] = bytes;
        }
    }

    private static TreeReport CheckRelease(TreeState state, ReleaseKeys keys, CheckInputs inputs, DateTimeOffset now)
    {
        var bytes = state.Read(ReleaseDocument.FileName, FaultKinds.MissingRelease);
        if (bytes is null) return new TreeReport(state.Tree, null, null, null, false);
        // Read straight from the source, not through state.Read, because a missing signature is a
        // fault only when the package names keys.
        var signature = state.Source.Read($"{state.Tree}/{ReleaseDocument.SignatureFileName}");
        if (keys.Count > 0)
        {
            if (signature is null)
                state.Fault(FaultSeverity.Error, FaultKinds.MissingSignature, ReleaseDocument.SignatureFileName, $"not there, and the package names {keys.Count} release key(s) ({inputs.KeysFrom}): its players refuse the release");
            else if (!keys.Verify(bytes, signature))
                state.Fault(FaultSeverity.Error, FaultKinds.BadSignature, ReleaseDocument.SignatureFileName, $"not made by a key the package names ({inputs.KeysFrom}) over {ReleaseDocument.FileName}: its players refuse the release");
        }
        else if (signature != null)
            state.Fault(FaultSeverity.Warning, FaultKinds.NoKey, ReleaseDocument.SignatureFileName, $"the signature is not checked: {inputs.KeysFrom} names no release key (give --package)");

        // The document is parsed even after a signature fault, so one run also shows what else is
        // wrong with the release.
        ReleaseDocument document;
        try
        {
            document = ReleaseDocument.Parse(bytes);
        }
        catch (ReleaseDocumentException failure)
        {
            state.Fault(FaultSeverity.Error, FaultKinds.UnreadableRelease, ReleaseDocument.FileName, failure.Message);
            return new TreeReport(state.Tree, null, null, null, signature != null);
        }
        state.Document = document;
        CheckDescribes(state, document);
        var left = document.Expires - now;
        var until = document.Expires.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // A release that expires exactly now counts as expired. With 6.9 days left it gets the
        // warning; with exactly 7 it gets none.
        if (left <= TimeSpan.Zero)
            state.Fault(FaultSeverity.Error, FaultKinds.Expired, ReleaseDocument.FileName, $"release {document.Release} expired at {until} UTC: players refuse it; re-sign it (resign)");
        else if (left < NearExpiry)
            state.Fault(FaultSeverity.Warning, FaultKinds.NearExpiry, ReleaseDocument.FileName,
                string.Create(CultureInfo.InvariantCulture, $"release {document.Release} expires at {until} UTC, in {left.TotalDays:0.0} days; re-sign it (resign) before then"));
        // The days left are negative once the release has expired. The last argument says that a
        // signature was there, not that it verified.
        return new TreeReport(state.Tree, document.Release, document.Expires, Math.Round(left.TotalDays, 2), signature != null);
    }

    // The document must describe what the tree serves, or a player that verifies it refuses the files.
    private static void CheckDescribes(TreeState state, ReleaseDocument document)
    {
        // The pattern does not match a null result, so a tree name that cannot be parsed skips
        // this comparison.
        if (ServerTree.Parse(state.Describes) is var (branch, language) && (branch, language) != (document.Branch, document.Language))
            state.Fault(FaultSeverity.Error, FaultKinds.ReleaseMismatch, ReleaseDocument.FileName, $"it describes branch {document.Branch}, language \"{document.Language}\", not this tree");
        if (ServerTree.TrackOf(state.Describes) is { } track && track != document.Track)
            state.Fault(FaultSeverity.Error, FaultKinds.TrackMismatch, ReleaseDocument.FileName, $"it offers release {document.Release} on the track \"{document.Track}\", and this is the tree of the track \"{track}\": its players refuse it");
        // Describes equals Tree only for a plain tree; a staged folder describes its parent, and
        // there a rollout is expected.
        if (state.Describes == state.Tree && document.Rollout != null)
            state.Fault(FaultSeverity.Error, FaultKinds.RolloutMismatch, ReleaseDocument.FileName, $"release {document.Release} is staged, and the plain URLs are for the full release that players outside a rollout and older players take");
        if (state.Manifest != null && !document.Manifest.Matches(state.Manifest))
            state.Fault(FaultSeverity.Error, FaultKinds.ReleaseMismatch, PackageLayout.ManifestFile, $"not the manifest {ReleaseDocument.FileName} names ({document.Manifest})");
        // Files missing from Plain were already reported by CheckFiles, so their bytes are not
        // compared a second time here.
        foreach (var line in state.Lines)
        {
            if (!document.Files.TryGetValue(line.RelativePath, out var signed))
                state.Fault(FaultSeverity.Error, FaultKinds.ReleaseMismatch, line.RelativePath, $"{ReleaseDocument.FileName} does not list it");
            else if (state.Plain.TryGetValue(line.RelativePath, out var bytes) && !signed.Matches(bytes))
                state.Fault(FaultSeverity.Error, FaultKinds.ReleaseMismatch, line.RelativePath, $"not the file {ReleaseDocument.FileName} names ({signed})");
        }
    }

    /// <summary>
    /// A staged release in the tree's "staged" folder: checked as the tree is, and against the full release beside it,
    /// which the installs outside the rollout stay on.
    /// </summary>
    private static void CheckStaged(TreeState plain, ReleaseHistory history, ReleaseKeys keys, CheckInputs inputs, DateTimeOffset now, List<TreeReport> reports)
    {
        // A tree whose name gives no track is checked against the stable track's history.
        var track = ServerTree.TrackOf(plain.Tree) ?? ReleaseTracks.Stable;
        var recorded = history.LatestOn(track)?.Rollout;
        var folder = ServerTree.Served(plain.Tree, staged: true);
        // Only a probe, so it bypasses state.Read: having no staged release is normal when the
        // history records no rollout.
        var served = plain.Source.Read($"{folder}/{ReleaseDocument.FileName}") != null;
        if (recorded == null && !served) return;
        if (!served)
        {
            plain.Fault(FaultSeverity.Error, FaultKinds.MissingRelease, $"{ReleaseTracks.StagedFolder}/{ReleaseDocument.FileName}",
                $"the history's last release of the track \"{track}\" is staged, and the tree serves no staged release: its rollout reaches nobody");
            return;
        }
        // Paths and faults use the staged folder, while branch, language and track are compared
        // with the plain tree's name through Describes.
        var state = new TreeState(folder, plain.Source, plain.Faults) { Describes = plain.Tree };
        CheckFiles(state);
        reports.Add(CheckRelease(state, keys, inputs, now));
        CheckForms(state, history, inputs);
        // No document means CheckRelease has already reported it as missing or unreadable.
        if (state.Document is not { } staged) return;
        if (staged.Rollout is not { } rollout)
        {
            state.Fault(FaultSeverity.Error, FaultKinds.RolloutMismatch, ReleaseDocument.FileName, $"release {staged.Release} names no rollout, so players of signed builds take it as it is");
            return;
        }
        if (recorded == null)
            state.Fault(FaultSeverity.Warning, FaultKinds.RolloutMismatch, ReleaseDocument.FileName, $"the history's last release of the track \"{track}\" is full, yet release {staged.Release} is served staged; publish or roll back again to remove it");
        // If the rollout names 41 as previous, the plain tree must serve 41. Serving 40 is a
        // fault, because installs outside the rollout would get another release than the one they
        // are meant to stay on.
        if (plain.Document is { } full && full.Release != rollout.Previous)
            state.Fault(FaultSeverity.Error, FaultKinds.RolloutMismatch, ReleaseDocument.FileName,
                string.Create(CultureInfo.InvariantCulture, $"the rollout keeps installs outside it on release {rollout.Previous}, and the plain URLs serve release {full.Release}"));
        // Staged 42 above full 41 passes, while 42 beside 42 is a fault. This is tested apart from
        // the previous release, so both faults can be filed for one tree.
        if (plain.Document is { } below && below.Release >= staged.Release)
            state.Fault(FaultSeverity.Error, FaultKinds.RolloutMismatch, ReleaseDocument.FileName,
                string.Create(CultureInfo.InvariantCulture, $"release {staged.Release} is not above the full release {below.Release}: installs that hold the full release refuse it"));
    }

    private static void CheckForms(TreeState state, ReleaseHistory history, CheckInputs inputs)
    {
        if (state.Document is not { } document) return;
        foreach (var (path, forms) in document.Forms)
        {
            // Every form of this path must decode to this entry's size and SHA-256. The lookup
            // needs each path in Forms to be listed in Files too.
            var file = document.Files[path];
            foreach (var form in forms)
            {
                var bytes = state.Read(form.Path, FaultKinds.MissingForm);
                if (bytes is null) continue;
                // The bytes as transferred are checked before decoding, so a damaged form gives
                // one fault and is never decoded.
                if (!form.Transfer.Matches(bytes))
                {
                    state.Fault(FaultSeverity.Error, FaultKinds.CorruptForm, form.Path, $"{bytes.Length} bytes that are not the {form.Transfer} {ReleaseDocument.FileName} names");
                    continue;
                }
                // Stays null for a form that names no base, which is then decoded on its own.
                byte[]? basis = null;
                if (form.Base is { } wanted)
                {
                    string? damaged = null;
                    // The package's files are tried first and the history only if they lack the
                    // digest. When the package has it, Kept does not run, which is why damaged
                    // starts as null.
                    basis = inputs.PackageFiles.GetValueOrDefault(wanted) ?? Kept(history, wanted, out damaged);
                    if (basis is null)
                    {
                        state.Fault(FaultSeverity.Error, FaultKinds.MissingBase, form.Path, damaged
                            ?? $"a patch from {wanted}, which neither the history ({ReleaseHistory.FilesFolder}) nor the package (--package) holds");
                        continue;
                    }
                }
                try
                {
                    // The output is discarded; only the length and digest of what was decoded are
                    // compared.
                    var decoded = ZstdForms.Decode(new MemoryStream(bytes, writable: false), basis, file.Size, Stream.Null);
                    if (decoded.Sha256 != file.Sha256 || decoded.Length != file.Size)
                        state.Fault(FaultSeverity.Error, FaultKinds.CorruptForm, form.Path, $"decodes to {decoded.Length} bytes, SHA-256 {decoded.Sha256}, not to {path} ({file})");
                }
                catch (InvalidDataException failure)
                {
                    state.Fault(FaultSeverity.Error, FaultKinds.CorruptForm, form.Path, $"does not decode: {failure.Message}");
                }
            }
        }
    }

    // A kept copy that no longer has its digest's bytes is as good as none: no player holds those bytes.
    private static byte[]? Kept(ReleaseHistory history, string sha256, out string? damaged)
    {
        // A null result with damaged still null means the history does not hold the digest, and
        // CheckForms then words the fault itself.
        damaged = null;
        if (!history.Holds(sha256)) return null;
        try
        {
            return history.ReadFile(sha256);
        }
        catch (PublishRefusedException failure)
        {
            damaged = $"a patch from {sha256}, whose copy in the history is damaged ({failure.Message})";
            return null;
        }
    }

    /// <summary>
    /// Lower-case hex, because the result is compared with the manifest's MD5 as a case-sensitive
    /// string.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>One tree while it is checked: what has been read of it so far, for the checks after.</summary>
    private sealed class TreeState(string tree, ITreeSource source, List<CheckFault> faults)
    {
        public string Tree => tree;
        public ITreeSource Source => source;
        public List<CheckFault> Faults => faults;

        /// <summary>The tree whose release the folder serves: itself, or for a staged folder the tree it lies in.</summary>
        public string Describes { get => describes ?? tree; init => describes = value; }

        /// <summary>
        /// Null unless CheckStaged sets it, and Describes then falls back to the tree itself.
        /// </summary>
        private readonly string? describes;
        public byte[]? Manifest { get; set; }
        public IReadOnlyList<ManifestLine> Lines { get; set; } = [];
        /// <summary>
        /// Holds files by manifest path whose size and MD5 both matched.
        /// </summary>
        public Dictionary<string, byte[]> Plain { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until CheckRelease has parsed a document; CheckForms and the comparisons in
        /// CheckStaged depend on it.
        /// </summary>
        public ReleaseDocument? Document { get; set; }

        /// <summary>
        /// Files a fault of the given kind when the file is absent, so callers only need to stop on
        /// null and must not report it again.
        /// </summary>
        public byte[]? Read(string path, string missing = FaultKinds.MissingFile)
        {
            var bytes = source.Read($"{tree}/{path}");
            if (bytes is null) Fault(FaultSeverity.Error, missing, path, $"{source.Where($"{tree}/{path}")} is not there");
            return bytes;
        }

        public void Fault(FaultSeverity severity, string kind, string? path, string message) => faults.Add(new CheckFault(severity, kind, tree, path, message));
    }
}
