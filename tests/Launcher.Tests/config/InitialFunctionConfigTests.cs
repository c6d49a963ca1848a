/*
 * Pins how InitialFunctionConfig turns tab-separated text into rows looked up by key. A test hands
 * a text to Init, which drops three header lines and counts distinct keys, then reads the result
 * through Get, Has, GetKeys or GetValues. The table is static, so the rig built with each test
 * instance gives it a fresh start. A row's fields are split when the row is first asked for, not
 * in Init, and the split row is then kept, so several tests compare object identity.
 */
using Host.Logging;

namespace Launcher.Tests.config;

public sealed class InitialFunctionConfigTests : IDisposable
{
    /// <summary>
    /// Init drops the first three lines by position, so a text built on this has its first data row
    /// on the fourth line.
    /// </summary>
    private const string Header = "key\tvalue1\tvalue2\nKEY\tNumerical1\tNumerical2\nstring\tstring\tstring\n";

    // The table is the launch's: each test's host begins with none.
    private readonly HostRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Before_init_a_lookup_is_an_error_and_nothing_is_there()
    {
        using var log = new MemoryLogSink();

        Assert.Null(InitialFunctionConfig.Get("Language"));
        Assert.False(InitialFunctionConfig.Has("Language"));
        Assert.False(InitialFunctionConfig.inited);
        // Get and Has ran once each, yet a single error is expected, so not every read before Init
        // reports.
        Assert.Equal(["InitialFunctionConfig 还未完成初始化。"], log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// In the third case CR LF, a lone CR and LF each end one line, so exactly three are skipped
    /// and one row is left. In the fourth, blank lines and a line without a tab count as no row. In
    /// the fifth, two Language rows and one CheckTime row give 2.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a\tb\nc\td\ne\tf", 0)]
    [InlineData("a\tb\r\nc\td\re\tf\nLanguage\tzh", 1)]
    [InlineData(Header + "\n\nno tab here\nLanguage\t\tzh\n", 1)]
    [InlineData(Header + "Language\told\nLanguage\tnew\nCheckTime\t1", 2)]
    public void Three_header_lines_are_skipped_and_distinct_keys_are_counted(string content, int rows)
    {
        using var log = new MemoryLogSink();

        InitialFunctionConfig.Init(content);

        Assert.True(InitialFunctionConfig.inited);
        Assert.Equal(rows, InitialFunctionConfig.GetKeys().Count);
        Assert.Contains("InitialFunctionConfig Init Finished line = " + rows, log.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void The_later_of_two_rows_with_one_key_wins()
    {
        InitialFunctionConfig.Init(Header + "Language\told\nLanguage\tnew\t2\t3\t4\t5");

        Assert.Equal("new", InitialFunctionConfig.Get("Language")!.Numerical1);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void No_line_end_is_left_on_the_key_or_the_last_field(string lineEnd)
    {
        // The CheckTime row has five tabs and so six fields, the last one empty. A line end left
        // behind would show up there as a carriage return instead of "".
        InitialFunctionConfig.Init(string.Join(lineEnd, "h1", "h2", "h3", "Language\t1\t2\t3\t4\t5", "CheckTime\t1\t\t\t\t") + lineEnd);

        var row = InitialFunctionConfig.Get("Language")!;
        Assert.Equal(("Language", "1", "2", "3", "4", "5"), (row.KEY, row.Numerical1, row.Numerical2, row.Numerical3, row.Numerical4, row.Numerical5));
        Assert.Equal("", InitialFunctionConfig.Get("CheckTime")!.Numerical5);
    }

    [Fact]
    public void A_short_row_keeps_its_fields_leaves_the_rest_absent_and_logs_once()
    {
        InitialFunctionConfig.Init(Header + "Language\t\tzh");
        // The sink opens after Init so that the "Init Finished" line stays out of the count below.
        // What it catches comes from the split inside Get.
        using var log = new MemoryLogSink();

        var row = InitialFunctionConfig.Get("Language")!;

        Assert.Equal(("", "zh"), (row.Numerical1, row.Numerical2));
        Assert.Null(row.Numerical3);
        Assert.Null(row.Numerical5);
        Assert.Contains(nameof(IndexOutOfRangeException), Assert.Single(log.MessagesAt(LogLevel.Info)));
        // A row that ran short is kept like a full one: the second Get hands out the same object
        // and does not log again.
        Assert.Same(row, InitialFunctionConfig.Get("Language"));
        Assert.Single(log.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void Fields_after_the_sixth_are_ignored_and_blanks_are_kept()
    {
        InitialFunctionConfig.Init(Header + " Language \t1\t2\t3\t4\t5\t6\t7\n\tunder the empty key");

        Assert.Null(InitialFunctionConfig.Get("Language"));
        Assert.Equal("5", InitialFunctionConfig.Get(" Language ")!.Numerical5);
        // The row starts with a tab, so its key is the empty text, which is a key like the others.
        Assert.Equal("under the empty key", InitialFunctionConfig.Get("")!.Numerical1);
    }

    [Fact]
    public void Integer_keys_are_looked_up_by_their_decimal_text()
    {
        InitialFunctionConfig.Init(Header + "7\tseven\n-1\tminus one");

        Assert.Equal("seven", InitialFunctionConfig.Get(7)!.Numerical1);
        Assert.Equal("minus one", InitialFunctionConfig.Get(-1)!.Numerical1);
        Assert.True(InitialFunctionConfig.Has(-1));
        Assert.False(InitialFunctionConfig.Has(8));
        Assert.Null(InitialFunctionConfig.Get(8));
    }

    [Fact]
    public void A_row_is_split_once_and_listed_once_before_and_after()
    {
        InitialFunctionConfig.Init(Header + "Language\ta\nCheckTime\t1\nOther\tx");
        Assert.True(InitialFunctionConfig.Has("CheckTime"));

        // This splits one row of three, so the listings below have to combine a split row with two
        // unsplit ones without giving CheckTime twice.
        var first = InitialFunctionConfig.Get("CheckTime");

        Assert.True(InitialFunctionConfig.Has("CheckTime"));
        Assert.Equal(["CheckTime", "Language", "Other"], InitialFunctionConfig.GetKeys().Order());
        var values = InitialFunctionConfig.GetValues();
        // The row split earlier comes first in the values. The other two are split by GetValues
        // itself, and Get must then return those same objects.
        Assert.Same(first, values[0]);
        Assert.Equal(["CheckTime", "Language", "Other"], values.Select(v => v.KEY!).Order());
        Assert.Same(values[1], InitialFunctionConfig.Get(values[1].KEY!));
    }

    [Fact]
    public void A_second_init_starts_from_an_empty_table()
    {
        InitialFunctionConfig.Init(Header + "Split\tx\nUnasked\ty");
        // Leaves one row split and one not, so the second Init has to clear both kinds.
        InitialFunctionConfig.Get("Split");

        InitialFunctionConfig.Init(Header + "Language\tz");

        Assert.Equal(["Language"], InitialFunctionConfig.GetKeys());
    }

    [Fact]
    public void A_row_made_by_hand_has_every_field_absent() =>
        Assert.Null(new InitialFunctionConfig().KEY);
}
