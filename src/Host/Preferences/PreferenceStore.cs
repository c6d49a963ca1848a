using Host.Logging;

namespace Host.Preferences;

/// <summary>
/// Small values the game keeps for the player across runs: integers, floats and texts under text keys.
/// Reads come from memory. With a file, every change is written through at once: the whole store goes to a
/// temporary file, which is flushed to the disk and then renamed over the old file, so a crash or a kill at
/// any moment leaves either the old contents or the new ones, never a mix. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const string TemporarySuffix = ".writing";
    private const string DamagedSuffix = ".damaged";

    private readonly Dictionary<string, PreferenceValue> values;

    // False when the file was there but could not be read: writing the store over it would replace the
    // player's values with this run's, so the file is left as it is until a later run can read it.
    private readonly bool writesThrough;

    private PreferenceStore(string? filePath, Dictionary<string, PreferenceValue> values, bool writesThrough = true)
    {
        FilePath = filePath;
        this.values = values;
        this.writesThrough = writesThrough;
    }

    /// <summary>The file the store writes through to; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    public int Count => values.Count;

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>A store that forgets everything when the process ends.</summary>
    public static PreferenceStore InMemory() => new(null, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal));

    /// <summary>
    /// The store kept in <see cref="FileName"/> inside <paramref name="folder"/>. With
    /// <paramref name="keepChangesInMemory"/>, what the file holds is read and changes are never written: for
    /// a folder known not to take them.
    /// </summary>
    public static PreferenceStore InFolder(string folder, bool keepChangesInMemory = false) =>
        Open(Path.Combine(folder, FileName), keepChangesInMemory);

    /// <summary>
    /// Opens the store kept at <paramref name="filePath"/>. A missing file is an empty store. A file that is
    /// empty, cut short or not of this format is reported, moved aside for inspection, and the store starts
    /// empty; nothing is written until the first change. A file that exists but cannot be read is reported
    /// and left untouched: the store starts empty and keeps this run's changes in memory only.
    /// </summary>
    public static PreferenceStore Open(string filePath, bool keepChangesInMemory = false)
    {
        var path = Path.GetFullPath(filePath);
        // A temporary file belongs to a write that never reached its rename; the file beside it is whole.
        if (!keepChangesInMemory) TryDelete(path + TemporarySuffix);
        var values = Load(path, out var readable);
        return new PreferenceStore(path, values, writesThrough: readable && !keepChangesInMemory);
    }

    /// <summary>
    /// What the store in <paramref name="folder"/> holds, for a look from outside a run: nothing on the disk
    /// changes, not even a damaged file, which reads as empty with <paramref name="problem"/> saying why.
    /// </summary>
    public static PreferenceStore Peek(string folder, out string? problem)
    {
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        problem = null;
        try
        {
            var values = File.Exists(path) ? PreferenceFileFormat.Read(File.ReadAllBytes(path)) : new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            return new PreferenceStore(path, values, writesThrough: false);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = $"preferences file {path} cannot be read ({failure.Message})";
            return new PreferenceStore(path, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), writesThrough: false);
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.Int : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Text ? value.Text! : fallback;

    /// <summary>The stored value with its kind, or null when the key is absent.</summary>
    public PreferenceValue? Find(string key) => values.TryGetValue(key, out var value) ? value : null;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Save();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A broken surrogate cannot be written to the file; taking it would make every later write fail.
        if (!IsWholeText(key)) throw new ArgumentException("a preference key must be valid Unicode text", nameof(key));
        if (value.Text != null && !IsWholeText(value.Text)) throw new ArgumentException("a preference text must be valid Unicode text", nameof(value));
        // Same kind and the same bits: nothing to write (compares NaN payloads and -0 exactly).
        if (values.TryGetValue(key, out var old) && old.Kind == value.Kind && old.Int == value.Int
            && BitConverter.SingleToInt32Bits(old.Float) == BitConverter.SingleToInt32Bits(value.Float)
            && string.Equals(old.Text, value.Text, StringComparison.Ordinal))
            return;
        values[key] = value;
        Save();
    }

    private void Save()
    {
        if (FilePath == null || !writesThrough) return;
        var temporary = FilePath + TemporarySuffix;
        try
        {
            var bytes = PreferenceFileFormat.Write(values);
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The rename must never land before the bytes it names: without this a power cut could leave
                // the new name on an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The values stay in memory for this run; the file keeps its last whole state.
            HostLog.Error($"preferences could not be written to {FilePath}: {failure.Message}");
            TryDelete(temporary);
        }
    }

    private static Dictionary<string, PreferenceValue> Load(string path, out bool readable)
    {
        readable = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            readable = false;
            HostLog.Error($"preferences file {path} could not be read ({failure.Message}); starting with no preferences, kept in memory only so that the file stays as it is");
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
        try
        {
            return PreferenceFileFormat.Read(bytes);
        }
        catch (FormatException damage)
        {
            var kept = MoveAside(path);
            HostLog.Error(kept != null
                ? $"preferences file {path} is damaged ({damage.Message}); kept as {kept} and starting with no preferences"
                : $"preferences file {path} is damaged ({damage.Message}) and could not be moved aside; starting with no preferences");
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
    }

    /// <summary>Moves a damaged file to the first free "name.damaged", "name.damaged.1", ... and returns that path.</summary>
    private static string? MoveAside(string path)
    {
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            var aside = attempt == 0 ? path + DamagedSuffix : $"{path}{DamagedSuffix}.{attempt}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the test and the move; try the next name.
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                HostLog.Error($"preferences file {path} could not be moved aside: {failure.Message}");
                return null;
            }
        }
        return null;
    }

    private static bool IsWholeText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"could not remove {path}: {failure.Message}");
        }
    }
}
