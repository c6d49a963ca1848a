/*
 * Pins the text formats LocalSave uses on top of the host's preferences. Vectors and arrays become
 * one text joined by semicolons, with numbers in en-US form whatever culture the thread has. Tests
 * either write through LocalSave and look at the raw text with Stored, or plant a raw text with
 * SetString and read it back typed. Some change the thread's culture, which Dispose puts back.
 */
using System.Globalization;
using System.Numerics;

namespace Launcher.Tests.config;

public sealed class LocalSaveTests : IDisposable
{
    private readonly HostRig host = HostRig.WithTexts();
    /// <summary>
    /// Taken when the instance is built, before a test body can change it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        host.Dispose();
    }

    /// <summary>
    /// The fallback is a text no test stores, so an absent key cannot pass for an empty value.
    /// </summary>
    private string Stored(string key) => host.Host.Preferences.GetString(key, "<not a text>");

    /// <summary>
    /// 1234567 has seven digits and stays plain. 12345678 has eight, so it is rounded to 1.234568
    /// and takes an exponent.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(2.5f, "2.5")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-3f, "-3")]
    [InlineData(1e20f, "1E+20")]
    public void Floats_are_written_with_seven_significant_digits_whatever_the_thread_culture(float value, string text)
    {
        // The German and French cultures write a decimal comma, which would show in the stored
        // text if the thread's culture were used.
        foreach (var name in new[] { "en-US", "de-DE", "fr-FR" })
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

            LocalSave.SetFloatArray("f", [value]);

            Assert.Equal(text, Stored("f"));
            // Compared with the stored text and not with the value passed in, because digits past
            // the seventh are lost: 12345678 comes back as 12345680.
            Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), LocalSave.GetFloatArray("f")![0]);
        }
    }

    [Fact]
    public void Vectors_and_arrays_keep_the_en_US_format_under_a_comma_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        LocalSave.SetVector3("v", new Vector3(1, 2.5f, -3));
        LocalSave.SetFloatArray("fa", [0.1f, 2]);
        LocalSave.SetIntArray("ia", [1, -2, 30, -1234567]);

        Assert.Equal(("1;2.5;-3", "0.1;2", "1;-2;30;-1234567"), (Stored("v"), Stored("fa"), Stored("ia")));
        Assert.Equal(new Vector3(1, 2.5f, -3), LocalSave.GetVector3("v"));
        Assert.Equal([0.1f, 2f], LocalSave.GetFloatArray("fa")!);
        Assert.Equal([1, -2, 30, -1234567], LocalSave.GetIntArray("ia")!);
    }

    /// <summary>
    /// In the first case the blanks around a part are dropped, -2e1 is read as -20, the comma in
    /// +3,000.25 is a group separator, and a fourth part is ignored.
    /// </summary>
    [Theory]
    [InlineData(" 1.5 ; -2e1;+3,000.25;extra", 1.5f, -20f, 3000.25f)]
    [InlineData("1;2;3", 1f, 2f, 3f)]
    public void Vector_parts_are_read_strictly_in_en_US(string stored, float x, float y, float z)
    {
        LocalSave.SetString("v", stored);

        Assert.Equal(new Vector3(x, y, z), LocalSave.GetVector3("v"));
    }

    [Fact]
    public void A_missing_vector_is_zero_and_a_bad_one_fails()
    {
        Assert.Equal(Vector3.Zero, LocalSave.GetVector3("missing"));

        LocalSave.SetString("short", "1;2");
        // Two parts leave no third to index. Unlike the number arrays, a vector does not turn a
        // missing or unreadable part into zero.
        Assert.Throws<IndexOutOfRangeException>(() => LocalSave.GetVector3("short"));
        LocalSave.SetString("word", "1;two;3");
        Assert.Throws<FormatException>(() => LocalSave.GetVector3("word"));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        LocalSave.SetString("comma", "1,5;2;3");
        // A comma groups digits in en-US wherever it stands, so "1,5" is 15 and not 1.5, even
        // while the thread's culture is German.
        Assert.Equal(new Vector3(15, 2, 3), LocalSave.GetVector3("comma"));
    }

    /// <summary>
    /// Each part stands for itself, so a bad one keeps its place as 0. Splitting an empty text
    /// gives one empty part, hence one zero. 1.5 is no integer and 99999999999 does not fit in an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("4;;x;7", new[] { 4, 0, 0, 7 })]
    [InlineData("", new[] { 0 })]
    [InlineData(" -5 ;+6;1.5;99999999999", new[] { -5, 6, 0, 0 })]
    public void Int_array_parts_that_do_not_read_become_zero(string stored, int[] expected)
    {
        LocalSave.SetString("a", stored);

        Assert.Equal(expected, LocalSave.GetIntArray("a"));
    }

    [Fact]
    public void Float_array_parts_that_do_not_read_become_zero()
    {
        LocalSave.SetString("a", "1,000.5;x;;-1E-05");

        Assert.Equal([1000.5f, 0f, 0f, -0.00001f], LocalSave.GetFloatArray("a")!);
    }

    [Fact]
    public void Empty_or_absent_number_arrays_remove_the_key()
    {
        LocalSave.SetIntArray("i", [1]);
        LocalSave.SetFloatArray("f", [1]);

        // An empty array and null are treated alike: the earlier value goes, and a later read
        // gives null, not an empty array.
        LocalSave.SetIntArray("i", []);
        LocalSave.SetFloatArray("f", null);

        Assert.False(LocalSave.HasKey("i") || LocalSave.HasKey("f"));
        Assert.Null(LocalSave.GetIntArray("i"));
        Assert.Null(LocalSave.GetFloatArray("f"));
    }

    [Fact]
    public void Text_arrays_join_with_semicolons_that_are_never_escaped()
    {
        LocalSave.SetStringArray("s", ["a;b", "c"]);
        Assert.Equal("a;b;c", Stored("s"));
        // Two elements went in and three come out, so a text holding a semicolon does not survive
        // the round trip.
        Assert.Equal(["a", "b", "c"], LocalSave.GeStringArray("s")!);

        // Here an empty array is stored as an empty text and the key stays, unlike the number
        // arrays. It reads back as one empty element, while a missing key gives null.
        LocalSave.SetStringArray("empty", []);
        Assert.Equal("", Stored("empty"));
        Assert.Equal([""], LocalSave.GeStringArray("empty")!);
        Assert.Null(LocalSave.GeStringArray("missing"));
    }

    [Fact]
    public void Bools_are_the_integers_one_and_zero()
    {
        LocalSave.SetBool("t", true);
        LocalSave.SetBool("f", false);
        LocalSave.SetInt("two", 2);

        Assert.Equal((1, 0), (LocalSave.GetInt("t", 5), LocalSave.GetInt("f", 5)));
        // Only 1 reads as true. The key exists, so the default of true does not come into it.
        Assert.False(LocalSave.GetBool("two", true));
        Assert.True(LocalSave.GetBool("missing", true));
        Assert.True(LocalSave.GetBool("t", false));
    }

    [Fact]
    public void Missing_keys_give_the_defaults_and_an_empty_text_is_told_apart_by_has_key()
    {
        LocalSave.SetString("empty", "");

        // A missing text reads as "" too, so HasKey is the way to tell it from a stored empty one.
        Assert.Equal((5, 2.5f, ""), (LocalSave.GetInt("missing", 5), LocalSave.GetFloat("missing", 2.5f), LocalSave.GetString("missing")));
        Assert.Equal("", LocalSave.GetString("empty"));
        Assert.True(LocalSave.HasKey("empty"));
        Assert.False(LocalSave.HasKey("missing"));
    }

    [Fact]
    public void Plain_values_go_to_the_store_unchanged_and_can_be_removed()
    {
        LocalSave.SetInt("i", -7);
        LocalSave.SetFloat("f", 0.1f);
        LocalSave.SetString("#@#BrancH", "x12");

        // Read straight from the host's store under the same names, which shows that LocalSave
        // adds no prefix and does not convert plain values.
        Assert.Equal((-7, 0.1f, "x12"), (host.Host.Preferences.GetInt("i"), host.Host.Preferences.GetFloat("f"), host.Host.Preferences.GetString("#@#BrancH")));
        Assert.Equal((-7, 0.1f), (LocalSave.GetInt("i", 0), LocalSave.GetFloat("f", 0)));

        LocalSave.DeleteKey("i");
        Assert.False(LocalSave.HasKey("i"));
        LocalSave.DeleteAll();
        Assert.Equal(0, host.Host.Preferences.Count);
    }
}
