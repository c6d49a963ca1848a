/*
 * Pins how a staged release picks its installs and how that choice is written down. Cohort hashes
 * an install id with the release's salt to a value below 10000, and ReleaseRollout compares it
 * with a share in basis points, where 100 points are one percent. ReleaseDocument carries the
 * rollout and the track as optional JSON members. The later tests write documents, read them back,
 * and add single members to see which are ignored and which are refused.
 */
using System.Security.Cryptography;
using System.Text;
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class CohortTests
{
    private const string Salt = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// Derives a 16-byte id from a number. The sample is the same on each run, so the counts
    /// checked below do not vary from run to run.
    /// </summary>
    private static string Id(int n) => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(n))[..16]);

    [Fact]
    public void The_value_is_the_first_32_bits_of_the_hash_of_id_and_salt_modulo_10000()
    {
        var id = Convert.FromHexString("0f0e0d0c0b0a09080706050403020100");
        // The order matters: id bytes first, then salt bytes. Another order would move installs to
        // other cohorts.
        var hash = SHA256.HashData([.. id, .. Convert.FromHexString(Salt)]);
        // The first byte is the most significant. The casts to uint keep a first byte of 0x80 or
        // more from making the number, and then the remainder, negative.
        var expected = (int)(((uint)hash[0] << 24 | (uint)hash[1] << 16 | (uint)hash[2] << 8 | hash[3]) % 10_000);

        Assert.Equal(expected, Cohort.ValueOf(id, Convert.FromHexString(Salt)));
        Assert.Equal(expected, Cohort.ValueOf(Convert.ToHexStringLower(id), Salt));
    }

    [Fact]
    public void Every_install_in_at_a_lower_share_is_in_at_every_higher_one_and_another_salt_draws_others()
    {
        var ids = Enumerable.Range(0, 2000).Select(Id).ToList();
        // A share of 1000 points is 10 %, so about 200 of the 2000 ids should be in. At 5000
        // points it is about 1000. The ranges checked below leave room for chance around those
        // numbers.
        var atTen = ids.Where(id => Cohort.IsIn(Cohort.ValueOf(id, Salt), 1000)).ToHashSet();
        var atFifty = ids.Where(id => Cohort.IsIn(Cohort.ValueOf(id, Salt), 5000)).ToHashSet();
        var otherSalt = ids.Where(id => Cohort.IsIn(Cohort.ValueOf(id, "ffeeddccbbaa99887766554433221100"), 1000)).ToHashSet();

        // Holds because an install's value does not depend on the share: a value below 1000 is
        // below 5000 too. Raising the share therefore never drops an install that was already in.
        Assert.Subset(atFifty, atTen);
        Assert.InRange(atTen.Count, 150, 250);
        Assert.InRange(atFifty.Count, 900, 1100);
        // Another release's early installs are not the same ones: at 10 % the overlap is near 10 % of them.
        Assert.InRange(atTen.Intersect(otherSalt).Count(), 0, atTen.Count / 3);
    }

    [Theory]
    // floor below the start: only the cohort decides, and a halt stops it; at or above: the install holds the release.
    [InlineData(99, 1000, false, 10, true)]
    [InlineData(1000, 1000, false, 10, false)]
    [InlineData(99, 1000, true, 10, false)]
    [InlineData(9999, 1000, true, 20, true)]
    [InlineData(9999, 1000, false, 30, true)]
    public void An_install_takes_a_staged_release_when_it_holds_it_or_is_in_a_running_rollout(int value, int points, bool halted, long floor, bool takes)
    {
        // Started is 20, so a floor of 10 leaves it to the cohort: 99 is below 1000 and takes the
        // release unless it is halted, while 1000 is just outside. From a floor of 20 up, even
        // 9999 takes it and a halt makes no difference.
        var rollout = new ReleaseRollout { BasisPoints = points, Salt = Salt, Previous = 10, Started = 20, Halted = halted };

        Assert.Equal(takes, rollout.Takes(value, floor));
    }

    /// <summary>
    /// One basis point is 0.01 %, the smallest share. 0.005 would be half a point and is refused,
    /// not rounded. Zero, negative values and shares above 100 are refused too. The percentages are
    /// texts because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("10", 1000)]
    [InlineData("0.01", 1)]
    [InlineData("12.5", 1250)]
    [InlineData("100", 10000)]
    [InlineData("0", null)]
    [InlineData("100.01", null)]
    [InlineData("0.005", null)]
    [InlineData("-5", null)]
    public void A_percentage_becomes_basis_points_or_is_refused(string percent, int? points)
    {
        Assert.Equal(points, ReleaseRollout.BasisPointsOf(decimal.Parse(percent, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A small document without a rollout or a named track, the base that the tests below stage or
    /// extend.
    /// </summary>
    private static ReleaseDocument Document() => ReleaseDocument.Describe(21, new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero), "rocket", 0, "",
        Encoding.UTF8.GetBytes("manifest"), [KeyValuePair.Create("logicbytes/A.dll.bytes", new byte[] { 3 })]);

    [Fact]
    public void A_staged_document_on_a_track_reads_back_as_written_and_a_full_stable_one_writes_neither()
    {
        var rollout = new ReleaseRollout { BasisPoints = 1250, Salt = Salt, Previous = 10, Started = 20, Halted = true };
        var staged = Document().Staged("beta", rollout);

        var read = ReleaseDocument.Parse(staged.ToBytes());

        Assert.Equal("beta", read.Track);
        Assert.Equal(rollout, read.Rollout);
        // Writing the parsed document again must give the same bytes, so nothing is lost or
        // reordered on the way.
        Assert.Equal(staged.ToBytes(), read.ToBytes());
        // The share is held as 1250 basis points but written as a percentage.
        Assert.Contains("\"percent\": 12.5", Encoding.UTF8.GetString(staged.ToBytes()));
        var plain = Encoding.UTF8.GetString(Document().ToBytes());
        Assert.DoesNotContain("track", plain);
        Assert.DoesNotContain("rollout", plain);
        // With both members absent, the reader supplies the stable track and no rollout.
        Assert.Equal((ReleaseTracks.Stable, (ReleaseRollout?)null), (ReleaseDocument.Parse(Document().ToBytes()).Track, ReleaseDocument.Parse(Document().ToBytes()).Rollout));
    }

    private static byte[] WithMember(string member)
    {
        // Trimming makes the closing brace the last character, so cutting one character off leaves
        // the object open for one more member. Single quotes in the argument become double ones,
        // which keeps the test data readable.
        var text = Encoding.UTF8.GetString(Document().ToBytes()).TrimEnd();
        return Encoding.UTF8.GetBytes(text[..^1] + ", " + member.Replace('\'', '"') + " }");
    }

    [Fact]
    public void Members_a_player_does_not_know_are_passed_over()
    {
        var read = ReleaseDocument.Parse(WithMember("'mirrors': ['https://a'], 'later': { 'x': 1 }"));

        Assert.Equal(21, read.Release);
        Assert.Null(read.Rollout);
    }

    /// <summary>
    /// Each text is valid JSON with one thing wrong, and the second value is the part of the
    /// message that names it. A previous release equal to the started one is refused, since it has
    /// to be lower. A repeated member is an error here, not a case of the last one winning.
    /// </summary>
    [Theory]
    [InlineData("'track': 'Beta'", "track must be 1 to 32")]
    [InlineData("'track': 3", "track must be a string")]
    [InlineData("'rollout': 10", "rollout must be an object")]
    [InlineData("'rollout': { 'percent': 0, 'salt': '00112233445566778899aabbccddeeff', 'previous': 1, 'started': 2 }", "rollout.percent must be above 0")]
    [InlineData("'rollout': { 'percent': 101, 'salt': '00112233445566778899aabbccddeeff', 'previous': 1, 'started': 2 }", "rollout.percent must be above 0")]
    [InlineData("'rollout': { 'percent': 10, 'previous': 1, 'started': 2 }", "rollout.salt is missing")]
    [InlineData("'rollout': { 'percent': 10, 'salt': 'AB', 'previous': 1, 'started': 2 }", "rollout.salt must be 32")]
    [InlineData("'rollout': { 'percent': 10, 'salt': '00112233445566778899aabbccddeeff', 'started': 2 }", "previous is missing")]
    [InlineData("'rollout': { 'percent': 10, 'salt': '00112233445566778899aabbccddeeff', 'previous': 2, 'started': 2 }", "must be 1 or more and below rollout.started")]
    [InlineData("'rollout': { 'percent': 10, 'salt': '00112233445566778899aabbccddeeff', 'previous': 1, 'started': 2, 'halted': 'no' }", "rollout.halted must be true or false")]
    [InlineData("'rollout': { 'percent': 10, 'percent': 20, 'salt': '00112233445566778899aabbccddeeff', 'previous': 1, 'started': 2 }", "rollout gives \"percent\" twice")]
    public void A_rollout_or_track_that_cannot_be_read_is_refused_naming_the_member(string member, string problem)
    {
        var failure = Assert.Throws<ReleaseDocumentException>(() => ReleaseDocument.Parse(WithMember(member)));

        Assert.Contains(problem, failure.Message);
    }
}
