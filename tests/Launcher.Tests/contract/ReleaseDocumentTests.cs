/*
 * Fixes the written form of a release document and the reasons for refusing one.
 * ReleaseDocument.Describe builds a document from its parts, ToBytes writes it and Parse reads it
 * back, and the round trips demand the same values and the same bytes. Refusals on reading are
 * ReleaseDocumentException and name the member at fault, while bad arguments to Describe give
 * ArgumentException. Sample serves the plain round trips, and the JSON fragments further down are
 * joined into damaged documents.
 */
using System.Text;
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ReleaseDocumentTests
{
    private static readonly DateTimeOffset Expiry = new(2026, 3, 1, 12, 30, 15, TimeSpan.Zero);

    /// <summary>
    /// The expiry carries 1234 extra ticks, 123.4 microseconds, to show that fractions of a second
    /// are dropped. B is listed before A so that sorting by path would be noticed.
    /// </summary>
    private static ReleaseDocument Sample() => ReleaseDocument.Describe(7, Expiry.AddTicks(1234), "rocket", 3, "en",
        Encoding.UTF8.GetBytes("manifest"),
        [KeyValuePair.Create("logicbytes/B.dll.bytes", new byte[] { 1, 2 }), KeyValuePair.Create("logicbytes/A.dll.bytes", new byte[] { 3 })]);

    [Fact]
    public void A_document_reads_back_as_written_with_its_files_in_manifest_order_and_whole_seconds()
    {
        var written = Sample();

        var read = ReleaseDocument.Parse(written.ToBytes());

        // The expected value is Expiry without the extra ticks that Sample added.
        Assert.Equal((7L, Expiry, "rocket", 3, "en"), (read.Release, read.Expires, read.Game, read.Branch, read.Language));
        Assert.Equal(FileDigest.Of(Encoding.UTF8.GetBytes("manifest")), read.Manifest);
        Assert.Equal(["logicbytes/B.dll.bytes", "logicbytes/A.dll.bytes"], read.Files.Keys);
        // The digest of the bytes 1, 2 is spelled out instead of computed with FileDigest.Of, so a
        // change in the hashing itself would be caught too.
        Assert.Equal(new FileDigest("a12871fee210fb8619291eaea194581cbd2531e4b23759d225f6806923f63222", 2), read.Files["logicbytes/B.dll.bytes"]);
        // Writing what was read must give identical bytes, because a signature holds only for the
        // exact bytes it was made over.
        Assert.Equal(written.ToBytes(), read.ToBytes());
    }

    [Fact]
    public void Expiry_is_the_first_moment_the_document_is_no_longer_good()
    {
        // This document comes straight from Describe and was never parsed. It must still count as
        // expired at Expiry itself, although Sample passed a slightly later time, so the fraction
        // has to be gone without a round trip.
        var document = Sample();

        Assert.False(document.HasExpiredAt(Expiry.AddSeconds(-1)));
        Assert.True(document.HasExpiredAt(Expiry));
    }

    // Written with ' for ", so the table stays readable.
    private const string Digest = "{ 'sha256': '039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81', 'size': 2 }";
    private const string Start = "'format': 1, 'release': 5, 'expires': '2026-03-01T12:30:15Z', ";
    /// <summary>
    /// Leaves out the game, so that the cases about a missing, empty or mistyped game can put their
    /// own member, or none, between Start and Tail.
    /// </summary>
    private const string Tail = "'branch': 0, 'manifest': " + Digest;
    /// <summary>
    /// Left open after a comma: a case appends its 'forms' member and closes the object.
    /// </summary>
    private const string FormsHead = "{ 'sha256': '039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81', 'size': 2, ";
    /// <summary>
    /// Also left open, but without a comma, so a case goes on with ", 'path': ..." and closes the
    /// brace itself.
    /// </summary>
    private const string FormDigest = "{ 'sha256': '039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81', 'size': 1";
    /// <summary>
    /// A complete set of required members except 'files', without the outer braces. A case adds
    /// 'files' and whatever is wrong with it.
    /// </summary>
    private const string Head = Start + "'game': 'rocket', " + Tail;

    /// <summary>
    /// Each apostrophe becomes a quote, so no case can contain a literal apostrophe. Backslashes
    /// pass two layers of escaping: four in the C# source are two in the JSON and one in the path.
    /// </summary>
    private static byte[] Json(string text) => Encoding.UTF8.GetBytes(text.Replace('\'', '"'));

    /// <summary>
    /// Several cases lack more than one member and so fix the order of the checks as well. Format 2
    /// is reported although nearly everything else is missing, release 0 is reported before the
    /// missing expiry, and a bad expiry before the missing game and manifest. A time with the
    /// offset +02:00 is refused even though it names a definite moment. Members given twice are
    /// refused at the top level, within 'files' and within a form.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ 'format': 1", "not JSON")]
    [InlineData("{ " + Head + " }", "files is missing")]
    [InlineData("{ " + Head + ", 'files': {}, 'mirrors': 'https://m.test/t' }", "mirrors must be an array")]
    [InlineData("{ " + Head + ", 'files': {}, 'mirrors': [ 5 ] }", "mirrors[0] must be a string")]
    [InlineData("{ " + Head + ", 'files': {}, 'mirrors': [ 'ftp://m.test/t' ] }", "mirror \"ftp://m.test/t\" cannot be used: not an http or https URL")]
    [InlineData("{ " + Head + ", 'files': {}, 'mirrors': [ 'branch0' ] }", "cannot be used: not an absolute URL")]
    [InlineData("{ " + Head + ", 'files': {}, 'mirrors': [ 'https://m.test/t?x=1' ] }", "a tree URL has no query and no fragment")]
    [InlineData("{ " + Head + ", 'files': {}, 'release': 6 }", "the document gives \"release\" twice")]
    [InlineData("{ 'format': 2, 'release': 5 }", "format 2 is not the format 1")]
    [InlineData("{ 'format': 1, 'release': 0 }", "release must be 1 or more")]
    [InlineData("{ 'format': 1, 'release': 1.5 }", "release must be a whole number")]
    [InlineData("{ 'format': 1, 'release': 5, 'branch': 0, 'files': {}, 'expires': '2026-03-01 12:30' }", "expires \"2026-03-01 12:30\" is not a UTC time")]
    [InlineData("{ 'format': 1, 'release': 5, 'branch': 0, 'files': {}, 'expires': '2026-03-01T12:30:15+02:00' }", "is not a UTC time")]
    [InlineData("{ " + Head + ", 'files': { 'a': { 'sha256': 'ABCD', 'size': 1 } } }", "files[\"a\"].sha256 must be 64 lower-case hexadecimal digits")]
    [InlineData("{ " + Head + ", 'files': { 'a': { 'sha256': '039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81', 'size': -1 } } }", "files[\"a\"].size must be a whole number of bytes")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + Digest + ", 'a': " + Digest + " } }", "files gives \"a\" twice")]
    [InlineData("{ " + Head + ", 'files': { '': " + Digest + " } }", "empty path")]
    [InlineData("{ " + Head + ", 'files': {}, 'language': 3 }", "language must be a string")]
    // A document that names no game would pass for every game its key signs.
    [InlineData("{ " + Start + Tail + ", 'files': {} }", "game is missing")]
    [InlineData("{ " + Start + "'game': '', " + Tail + ", 'files': {} }", "game must not be empty")]
    [InlineData("{ " + Start + "'game': 7, " + Tail + ", 'files': {} }", "game must be a string")]
    [InlineData("{ " + Start + "'game': null, " + Tail + ", 'files': {} }", "game must be a string")]
    [InlineData("{ " + Head + ", 'files': {}, 'game': 'tavo' }", "the document gives \"game\" twice")]
    // A form is fetched into the player's store and decoded: its path must stay in the tree, its base be a digest.
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': {} } } }", "files[\"a\"].forms must be an array")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + Digest + " ] } } }", "files[\"a\"].forms[0].path is missing")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + FormDigest + ", 'path': '../../x' } ] } } }", "forms[0].path \"../../x\" cannot be used")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + FormDigest + ", 'path': '/etc/x' } ] } } }", "forms[0].path \"/etc/x\" cannot be used")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + FormDigest + ", 'path': 'forms\\\\x' } ] } } }", "cannot be used")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + FormDigest + ", 'path': 'f.zst', 'base': 'ABC' } ] } } }", "forms[0].base must be 64 lower-case hexadecimal digits")]
    [InlineData("{ " + Head + ", 'files': { 'a': " + FormsHead + "'forms': [ " + FormDigest + ", 'path': 'f.zst', 'path': 'g.zst' } ] } } }", "gives \"path\" twice")]
    public void A_document_that_cannot_be_read_is_refused_naming_the_member_at_fault(string text, string problem)
    {
        var failure = Assert.Throws<ReleaseDocumentException>(() => ReleaseDocument.Parse(Json(text)));

        // Each expected text is only a fragment of the message, so wording around it may change,
        // but the named member and its index may not.
        Assert.Contains(problem, failure.Message);
    }

    [Fact]
    public void A_file_s_forms_read_back_as_written_and_a_document_without_them_reads_as_before()
    {
        var basis = FileDigest.Of([9]).Sha256;
        // The first form has a base digest and the second has none, so both shapes go through the
        // round trip, and their order must be kept.
        FileForm[] forms = [new("forms/B.dll.bytes.from-1.zst", FileDigest.Of([4]), basis), new("forms/B.dll.bytes.zst", FileDigest.Of([5, 6]))];
        var written = ReleaseDocument.Describe(7, Expiry, "rocket", 3, "en", Encoding.UTF8.GetBytes("manifest"),
            [KeyValuePair.Create("logicbytes/B.dll.bytes", new byte[] { 1, 2 }), KeyValuePair.Create("logicbytes/A.dll.bytes", new byte[] { 3 })],
            new Dictionary<string, IReadOnlyList<FileForm>> { ["logicbytes/B.dll.bytes"] = forms });

        var read = ReleaseDocument.Parse(written.ToBytes());

        Assert.Equal(forms, read.FormsOf("logicbytes/B.dll.bytes"));
        // A file without forms gives an empty list, so callers need no null check.
        Assert.Empty(read.FormsOf("logicbytes/A.dll.bytes"));
        Assert.Equal(written.Files, read.Files);
        Assert.Equal(written.ToBytes(), read.ToBytes());
        // Without forms the bytes are those of a document written before forms existed.
        Assert.DoesNotContain("forms", Encoding.UTF8.GetString(Sample().ToBytes()));
        // Forms may only be given for a path among the files. The file list is empty here, so
        // "logicbytes/none" has nothing to belong to.
        Assert.Throws<ArgumentException>(() => ReleaseDocument.Describe(1, Expiry, "rocket", 0, "", [], [],
            new Dictionary<string, IReadOnlyList<FileForm>> { ["logicbytes/none"] = forms }));
    }

    [Fact]
    public void Mirrors_read_back_in_order_and_a_document_without_them_is_written_as_before()
    {
        var written = ReleaseDocument.Describe(7, Expiry, "rocket", 0, "", Encoding.UTF8.GetBytes("manifest"),
            [KeyValuePair.Create("logicbytes/A.dll.bytes", new byte[] { 3 })], mirrors: ["https://b.test/tree/", "http://a.test:8080/tree"]);

        var read = ReleaseDocument.Parse(written.ToBytes());

        // The trailing slash of the first mirror is gone after reading, while the order, b before
        // a, stays as given.
        Assert.Equal(["https://b.test/tree", "http://a.test:8080/tree"], read.Mirrors);
        Assert.Equal(written.ToBytes(), read.ToBytes());
        Assert.DoesNotContain("mirrors", Encoding.UTF8.GetString(Sample().ToBytes()));
        // A document without a 'mirrors' member gives an empty list.
        Assert.Empty(ReleaseDocument.Parse(Sample().ToBytes()).Mirrors);
        // A mirror without a scheme is refused at writing already, so a publisher cannot produce a
        // document that Parse would reject for it.
        Assert.Throws<ArgumentException>(() => ReleaseDocument.Describe(1, Expiry, "rocket", 0, "", [], [], mirrors: ["m.test/tree"]));
    }

    [Fact]
    public void Members_a_later_publisher_adds_are_passed_over()
    {
        // The unknown member is a nested object holding an array, so the reader has to skip a
        // whole value, not just a simple one.
        var read = ReleaseDocument.Parse(Json("{ " + Head + ", 'files': {}, 'note': { 'any': [1, 2] } }"));

        Assert.Equal(5, read.Release);
        // The language is optional, and its absence reads as an empty string.
        Assert.Equal("", read.Language);
    }

    [Fact]
    public void A_release_names_its_game_and_keeps_it_letter_for_letter()
    {
        // The capital and the trailing space are deliberate: trimming or changing case would make
        // this a different game name.
        var written = ReleaseDocument.Describe(1, Expiry, "Rocket ", 0, "", [], []);

        Assert.Contains("\"game\": \"Rocket \"", Encoding.UTF8.GetString(written.ToBytes()));
        Assert.Equal("Rocket ", ReleaseDocument.Parse(written.ToBytes()).Game);
        // An empty game is refused on writing just as Parse refuses it on reading.
        Assert.Throws<ArgumentException>(() => ReleaseDocument.Describe(1, Expiry, "", 0, "", [], []));
    }
}
