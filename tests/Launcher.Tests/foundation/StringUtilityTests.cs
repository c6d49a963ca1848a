/*
 * Fixes the exact texts StringUtility produces: speeds with a unit, values joined by Contact, and
 * the split separator. Contact is also called after a failed call and from many threads at once,
 * because neither may affect the text of another call.
 */
namespace Launcher.Tests.foundation;

public sealed class StringUtilityTests
{
    /// <summary>
    /// A unit changes only above its limit: 1024 is still B/S and 1048576 is still 1024.0 KB/S.
    /// Above that, M/S is used: 1234567890 / 1048576 is about 1177.38, written as 1177.4.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0 B/S")]
    [InlineData(512f, "512.0 B/S")]
    [InlineData(1024f, "1024.0 B/S")]
    [InlineData(1536f, "1.5 KB/S")]
    [InlineData(1048576f, "1024.0 KB/S")]
    [InlineData(3f * 1048576f, "3.0 M/S")]
    [InlineData(1234567890f, "1177.4 M/S")]
    public void Speeds_are_written_with_one_decimal_and_strict_unit_limits(float speed, string text)
    {
        Assert.Equal(text, StringUtility.FormatSpeed(speed));
    }

    [Fact]
    public void Speed_texts_keep_a_point_and_no_grouping_whatever_the_thread_culture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1023.5 B/S", StringUtility.FormatSpeed(1023.5f));
        }
        finally
        {
            // Test threads are reused, so the culture is put back even when the assertion fails;
            // de-DE would otherwise write a decimal comma in later tests.
            Thread.CurrentThread.CurrentCulture = before;
        }
    }

    [Fact]
    public void Contact_skips_absent_values_and_writes_the_rest_as_text()
    {
        Assert.Equal("_5%", StringUtility.Contact("_", null, 5, "%"));
        Assert.Equal("a/b", StringUtility.Contact("a", '/', "b"));
        Assert.Equal("", StringUtility.Contact());
        Assert.Equal("", StringUtility.Contact(null, null));
    }

    [Fact]
    public void Contact_of_no_array_fails_and_the_builder_stays_usable()
    {
        // A lone null is passed as the array itself, unlike Contact(null, null), which passes an
        // array of two null values and gives an empty text.
        Assert.Throws<ArgumentNullException>(() => StringUtility.Contact(null!));
        Assert.Equal("ok", StringUtility.Contact("o", "k"));
    }

    [Fact]
    public void Contact_from_many_threads_never_mixes_two_calls()
    {
        var wrong = 0;
        Parallel.For(0, 20_000, i =>
        {
            var expected = $"{i}-{i}-{i}";
            // Each index expects a different text, so a piece from another call would show. The
            // counter is raised with Interlocked because the loop body runs on several threads.
            if (StringUtility.Contact(i, "-", i, "-", i) != expected) Interlocked.Increment(ref wrong);
        });
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void The_split_separator_is_the_vertical_bar()
    {
        Assert.Equal(["|"], StringUtility.splitSeparator);
    }
}
