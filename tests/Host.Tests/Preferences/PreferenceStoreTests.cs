/*
 * Exercises the preference store against real files in temporary folders. Most tests write through
 * one store and then open a second one on the same path, because only a fresh open shows what
 * reached the disk. Others plant a damaged, locked or half-written file first and check three
 * things: what the store holds, what lies in the folder and what was logged. The log sink is not
 * handed to the store, so it is created before the step whose messages it should catch.
 */
using Host.Logging;
using Host.Preferences;

namespace Host.Tests.Preferences;

public class PreferenceStoreTests
{
    [Fact]
    public void Every_kind_of_value_survives_a_reopen_exactly()
    {
        using var folder = new TemporaryFolder();
        var store = PreferenceStore.InFolder(folder.Path);
        store.SetInt("min", int.MinValue);
        // One third has no exact binary form, so equality after the reopen shows that writing it
        // as text lost no precision.
        store.SetFloat("third", 1f / 3f);
        // JSON has no number for NaN or the infinities, so these values show that the file can
        // carry them in another form.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("-inf", float.NegativeInfinity);
        store.SetFloat("tiny", float.Epsilon);
        store.SetString("#@#BrancH", "x12");
        store.SetString("empty", "");
        store.SetString("mixed \"quotes\"\n", "语言 ; \t\\ 🎮");

        var reopened = PreferenceStore.InFolder(folder.Path);

        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(1f / 3f, reopened.GetFloat("third"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("-inf"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.Equal("x12", reopened.GetString("#@#BrancH"));
        // Asked through HasKey because GetString gives "" for a missing key as well and could not
        // tell the two apart.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("语言 ; \t\\ 🎮", reopened.GetString("mixed \"quotes\"\n"));
        Assert.Equal(8, reopened.Count);
    }

    [Fact]
    public void Deletions_are_written_through_too()
    {
        using var folder = new TemporaryFolder();
        var store = PreferenceStore.InFolder(folder.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // The first store is still open and nothing was flushed by hand, so the deletion must have
        // reached the file within the call.
        Assert.Equal(["b"], PreferenceStore.InFolder(folder.Path).Keys);

        store.DeleteAll();

        Assert.Equal(0, PreferenceStore.InFolder(folder.Path).Count);
    }

    [Fact]
    public void A_read_of_a_missing_key_or_of_another_kind_gives_the_fallback()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("text", "5");
        store.SetInt("number", 5);

        // Kinds are not converted into one another: the text "5" read as an int gives the fallback
        // 7, not 5, and the int 5 read as a float gives 2.5.
        Assert.Equal((7, 2.5f, "none"), (store.GetInt("text", 7), store.GetFloat("number", 2.5f), store.GetString("number", "none")));
        Assert.Equal((0, 0f, ""), (store.GetInt("missing"), store.GetFloat("missing"), store.GetString("missing")));
    }

    [Fact]
    public void A_store_in_memory_writes_no_file_and_an_unchanged_store_writes_nothing()
    {
        using var folder = new TemporaryFolder();
        var memory = PreferenceStore.InMemory();
        memory.SetInt("a", 1);
        Assert.Null(memory.FilePath);

        // Opening a store on a folder that does not exist must not create it; the folder appears
        // only with a first real write.
        var store = PreferenceStore.InFolder(folder.File("not-yet"));
        Assert.False(Directory.Exists(folder.File("not-yet")));
        // Neither call changes anything, since the store is empty, so neither may cause a write.
        store.DeleteKey("missing");
        store.DeleteAll();
        Assert.False(Directory.Exists(folder.File("not-yet")));
    }

    [Fact]
    public void Text_with_a_broken_surrogate_is_refused_before_it_can_poison_the_file()
    {
        using var folder = new TemporaryFolder();
        var store = PreferenceStore.InFolder(folder.Path);
        store.SetString("ok", "kept");

        // A high surrogate without its partner in a value, then a low one in a key: neither can be
        // encoded as valid UTF-8, so both must be refused at the call.
        Assert.Throws<ArgumentException>(() => store.SetString("bad", "\ud800"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));

        // A later write succeeds and the reopened file holds only the two good keys, so the
        // refused entries did not linger in memory to be saved with it.
        store.SetString("after", "written");
        Assert.Equal(["ok", "after"], PreferenceStore.InFolder(folder.Path).Keys);
    }

    /// <summary>
    /// Each row is a label and the raw bytes of the file. The label serves only to name the row
    /// when it fails. The rows range from no bytes at all to well-formed JSON with the right header
    /// whose single value breaks the rules, such as 1.5 under "int".
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "cut short", "{\"format\":\"host-preferences\",\"version\":1,\"values\":{\"a\":{\"int\":"u8.ToArray() },
        { "another program's JSON", "{\"volume\": 3}"u8.ToArray() },
        { "not JSON", "level=3\n"u8.ToArray() },
        { "a newer version", "{\"format\":\"host-preferences\",\"version\":2,\"values\":{}}"u8.ToArray() },
        { "a value of no known kind", "{\"format\":\"host-preferences\",\"version\":1,\"values\":{\"a\":{\"int\":1.5}}}"u8.ToArray() },
        { "a value with two kinds", "{\"format\":\"host-preferences\",\"version\":1,\"values\":{\"a\":{\"int\":1,\"text\":\"x\"}}}"u8.ToArray() },
        { "binary noise", [0xff, 0x00, 0x13, 0x37] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_kept_aside_and_the_store_starts_empty(string damage, byte[] content)
    {
        using var folder = new TemporaryFolder();
        var file = folder.File(PreferenceStore.FileName);
        File.WriteAllBytes(file, content);
        using var log = new MemoryLogSink();

        var store = PreferenceStore.Open(file);

        // Written as a condition with a message, so that a failure shows which kind of damage was
        // not handled.
        Assert.True(store.Count == 0, damage);
        var report = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains(file, report);
        // The bytes are compared rather than text, because the noise row is not valid UTF-8 and
        // the copy must be exact.
        Assert.Equal(content, File.ReadAllBytes(file + ".damaged"));
        // The damaged file is moved, not copied. That frees the path, and the write below can
        // start a new file there.
        Assert.False(File.Exists(file));

        store.SetInt("fresh", 1);
        Assert.Equal(1, PreferenceStore.Open(file).GetInt("fresh"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_open_is_never_overwritten_by_that_store()
    {
        using var folder = new TemporaryFolder();
        var file = folder.File(PreferenceStore.FileName);
        PreferenceStore.Open(file).SetInt("level", 3);
        using var log = new MemoryLogSink();
        // Declared outside the block so that the store outlives the lock: it opens while the file
        // is held and is used once the file is free.
        PreferenceStore store;
        // Held without sharing, as another program (a backup, a scanner) may hold it for a moment at start.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = PreferenceStore.Open(file);

        // The file is free again, so a write could succeed. The store has to hold back, since it
        // could not read the old contents and saving only "fresh" would lose level 3.
        store.SetInt("fresh", 1);

        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains(file));
        // The store still works for the running program; its values just stay in memory.
        Assert.Equal(1, store.GetInt("fresh"));
        var reopened = PreferenceStore.Open(file);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("fresh"));
    }

    [Fact]
    public void Earlier_damaged_files_are_not_overwritten()
    {
        using var folder = new TemporaryFolder();
        var file = folder.File(PreferenceStore.FileName);
        File.WriteAllText(file, "first");
        PreferenceStore.Open(file);
        File.WriteAllText(file, "second");

        // The name ".damaged" is taken by the first file, so this one has to move to ".damaged.1".
        PreferenceStore.Open(file);

        Assert.Equal("first", File.ReadAllText(file + ".damaged"));
        Assert.Equal("second", File.ReadAllText(file + ".damaged.1"));
    }

    [Fact]
    public void A_report_about_a_damaged_value_names_the_key_but_never_the_value()
    {
        using var folder = new TemporaryFolder();
        // The entry is damaged because it holds text under the "int" kind, while its key remains
        // readable for the report.
        var file = folder.Write(PreferenceStore.FileName, "{\"format\":\"host-preferences\",\"version\":1,\"values\":{\"token\":{\"int\":\"s3cr3t\"}}}");
        using var log = new MemoryLogSink();

        PreferenceStore.Open(file);

        var report = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("token", report);
        Assert.DoesNotContain("s3cr3t", report);
    }

    [Fact]
    public void A_write_cut_off_before_its_rename_leaves_the_old_contents()
    {
        using var folder = new TemporaryFolder();
        var store = PreferenceStore.InFolder(folder.Path);
        store.SetString("name", "old");
        var file = store.FilePath!;
        // What a kill in the middle of a write leaves: a partial temporary file beside the whole old one.
        File.WriteAllText(file + ".writing", "{\"format\":\"host-pref");
        using var log = new MemoryLogSink();

        // Only the file under its final name counts as state. The partial one is not reported as
        // damage, and the open removes it.
        var reopened = PreferenceStore.Open(file);

        Assert.Equal("old", reopened.GetString("name"));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
        Assert.False(File.Exists(file + ".writing"));
    }

    [Fact]
    public void A_write_that_fails_is_reported_and_the_values_stay_in_memory()
    {
        using var folder = new TemporaryFolder();
        // A file where the store's folder should be: the folder can never be made.
        var blocked = folder.Write("blocked", "");
        // Opening does not fail here, because the folder is only made when something is written.
        var store = PreferenceStore.InFolder(blocked);
        using var log = new MemoryLogSink();

        store.SetString("name", "kept");

        Assert.Equal("kept", store.GetString("name"));
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("could not be written"));
        // The error may tell that the write failed, but must not contain the stored value.
        Assert.DoesNotContain(log.Messages, m => m.Contains("kept"));
    }

    /// <summary>
    /// Without folders or a store in its settings, a host must not pick a place on disk by itself;
    /// the null path shows that it has no file.
    /// </summary>
    [Fact]
    public void A_host_nobody_configured_keeps_preferences_in_memory()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(0.1) });

        host.Preferences.SetInt("a", 1);

        Assert.Null(host.Preferences.FilePath);
    }
}
