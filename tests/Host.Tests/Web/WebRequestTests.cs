/*
 * Drives WebRequest against a loopback server and against file addresses, and checks the result
 * code, headers, byte counts and the target file for the ways a request can end. A request is set
 * up first, then sent, then polled through Pump.Until until IsDone. Finish does the last two
 * steps, while the abort and time-out tests send by themselves in order to act midway.
 * LoopbackServer.Serve publishes content and returns its URL, and an entry in Server.Faults makes
 * a path misbehave, so both come before the send.
 */
using System.Globalization;
using System.Text;
using DevServer.Faults;
using Host.Web;

namespace Host.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    // Not a multiple of the copy buffer, so a misplaced or doubled buffer cannot hide.
    private const int FileLength = 300_007;

    private readonly LoopbackServer loopback = new();
    private readonly TemporaryFolder temporary = new("web-request");

    private string scratch => temporary.Path;

    public void Dispose()
    {
        loopback.Dispose();
        temporary.Dispose();
    }

    /// <summary>
    /// Sends the request and waits for its end, whatever the result. Headers, limits and the target
    /// file must be set before this call. It returns the same request, so the caller can assert on
    /// it and remains the one to dispose it.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        request.Send();
        Assert.True(Pump.Until(() => request.IsDone), $"{request.Method} {request.Url} did not end");
        return request;
    }

    [Fact]
    public void Head_gives_the_headers_a_resumed_download_needs_and_reads_no_body()
    {
        var url = loopback.Serve("branch0/a.bytes", LoopbackServer.Pattern(FileLength));

        using var head = Finish(WebRequest.Head(url));

        Assert.Equal(WebResult.Success, head.Result);
        Assert.Equal(200, head.StatusCode);
        // Asked for in lower case on purpose: header names are looked up without regard to case.
        // The length is that of the file, although no body is sent.
        Assert.Equal(FileLength.ToString(CultureInfo.InvariantCulture), head.GetResponseHeader("content-length"));
        Assert.Equal("bytes", head.GetResponseHeader("Accept-Ranges"));
        Assert.True(DateTimeOffset.TryParse(head.GetResponseHeader("Last-Modified"), out _));
        Assert.Equal(0, head.DownloadedBytes);
        Assert.Empty(head.Data);
    }

    [Fact]
    public void A_ranged_get_appended_to_a_partial_file_completes_it_byte_for_byte()
    {
        var content = LoopbackServer.Pattern(FileLength);
        var url = loopback.Serve("branch0/a.bytes", content);
        var partial = Path.Combine(scratch, "a.bytes.temp");
        // The slice holds the bytes at offsets 0 to 123,455, so the next missing byte is at
        // 123,456, which is where the range below starts.
        File.WriteAllBytes(partial, content[..123_456]);

        using var get = WebRequest.Get(url).DownloadToFile(partial, append: true);
        get.SetRequestHeader("Range", "bytes=123456-");
        Finish(get);

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal(206, get.StatusCode);
        // Counts what this transfer brought, 300,007 - 123,456 = 176,551 bytes, and not the length
        // of the finished file.
        Assert.Equal(FileLength - 123_456, get.DownloadedBytes);
        Assert.Equal(content, File.ReadAllBytes(partial));
    }

    [Fact]
    public void Rewriting_a_file_replaces_what_it_held()
    {
        var url = loopback.Serve("small.txt", "new");
        var target = Path.Combine(scratch, "small.txt");
        File.WriteAllText(target, "much longer old content");

        using var get = Finish(WebRequest.Get(url).DownloadToFile(target));

        Assert.Equal(WebResult.Success, get.Result);
        // The old text is longer than the new one, so writing over it without cutting the file
        // first would leave "newh longer old content".
        Assert.Equal("new", File.ReadAllText(target));
    }

    [Fact]
    public void An_abort_mid_body_keeps_what_arrived_and_writes_nothing_afterwards()
    {
        var url = loopback.Serve("big.bytes", LoopbackServer.Pattern(8 * 1024 * 1024));
        // The server holds the body back after a while, so the abort surely lands mid-body.
        loopback.Server.Faults.On("/big.bytes", new Fault { StallAfterBytes = 1_000_000 });
        var target = Path.Combine(scratch, "big.bytes.temp");

        var get = WebRequest.Get(url).DownloadToFile(target).Send();
        // Waits for the byte at which the server stalls. Nothing more can arrive after that, which
        // makes the length kept at the abort exact.
        Assert.True(Pump.Until(() => get.DownloadedBytes >= 1_000_000));
        get.Abort();
        // Read directly after Abort, without any waiting, so the file must already have its final
        // length when Abort returns.
        var keptAtAbort = new FileInfo(target).Length;
        get.Dispose();

        Assert.True(get.IsDone);
        Assert.Equal(WebResult.ConnectionError, get.Result);
        Assert.Equal(1_000_000, keptAtAbort);
        // Waiting until the server has recorded the request gives a late write time to happen
        // before the length is compared again.
        Assert.True(Pump.Until(() => loopback.Server.Requests.Any(r => r.Path == "/big.bytes")), "the server never saw the client leave");
        Assert.Equal(keptAtAbort, new FileInfo(target).Length);
        // Relies on a shorter pattern being the beginning of a longer one.
        Assert.Equal(LoopbackServer.Pattern(1_000_000), File.ReadAllBytes(target));
    }

    [Fact]
    public void An_abort_while_the_body_streams_freely_stops_the_file_where_it_was()
    {
        // Nothing stalls this body. Its 64 MiB are meant to outlast the moment between the first
        // bytes and the abort, and the check that the kept length is smaller confirms that the
        // abort came in time.
        var url = loopback.Serve("big.bytes", LoopbackServer.Pattern(64 * 1024 * 1024));
        var target = Path.Combine(scratch, "big.bytes.temp");

        var get = WebRequest.Get(url).DownloadToFile(target).Send();
        Assert.True(Pump.Until(() => get.DownloadedBytes > 0));
        get.Abort();
        var keptAtAbort = new FileInfo(target).Length;
        var countedAtAbort = get.DownloadedBytes;

        Assert.True(Pump.Until(() => loopback.Server.Requests.Any(r => r.Path == "/big.bytes")), "the server never saw the client leave");
        Assert.True(keptAtAbort < 64 * 1024 * 1024);
        Assert.Equal(keptAtAbort, new FileInfo(target).Length);
        // The count stops with the file: a transfer stopped mid-body reports what it kept, no more and no less.
        Assert.Equal(keptAtAbort, countedAtAbort);
        Assert.Equal(keptAtAbort, get.DownloadedBytes);
        get.Dispose();
    }

    [Fact]
    public void File_locations_are_read_like_a_server_answers()
    {
        var path = Path.Combine(scratch, "table.txt");
        // The file is a three-byte UTF-8 byte order mark, two characters of three bytes each and a
        // line break, 11 bytes in all. Text must drop the mark, while Content-Length must count
        // it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("行一\r\n")]);
        var url = new Uri(path).AbsoluteUri;

        using var get = Finish(WebRequest.Get(url));
        using var head = Finish(WebRequest.Head(url));
        using var missing = Finish(WebRequest.Get(new Uri(Path.Combine(scratch, "none.txt")).AbsoluteUri));

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal("行一\r\n", get.Text);
        Assert.Equal(new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture), head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.Data);
        // A missing file has no server to answer 404, so it ends as a connection error, unlike a
        // missing page over HTTP, which is a protocol error.
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Contains("none.txt", missing.Error);
    }

    [Fact]
    public void A_ranged_file_read_gives_the_rest_of_the_file_and_says_which_part_of_how_much()
    {
        var path = Path.Combine(scratch, "logic.bytes");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6]);
        var url = new Uri(path).AbsoluteUri;
        var rest = WebRequest.Get(url);
        rest.SetRequestHeader("Range", "bytes=3-");
        var beyond = WebRequest.Get(url);
        beyond.SetRequestHeader("Range", "bytes=9-");

        using (Finish(rest))
        using (Finish(beyond))
        {
            // Offsets count from zero and the last one is included: "bytes=3-" of a six-byte file
            // is bytes 3 to 5, holding the values 4, 5 and 6.
            Assert.Equal((206L, "bytes 3-5/6"), (rest.StatusCode, rest.GetResponseHeader("Content-Range")));
            Assert.Equal([4, 5, 6], rest.Data);
            // A start past the end still succeeds with 206 and an empty body. The "*" in place of
            // a range is what tells the caller that nothing is left, with the full length after
            // it.
            Assert.Equal((206L, 0, "bytes */6"), (beyond.StatusCode, beyond.Data.Length, beyond.GetResponseHeader("Content-Range")));
        }
    }

    /// <summary>
    /// In a parsed URI "#" starts a fragment, "?" a query and "%" an escape, so treating these
    /// paths as ordinary URIs would cut or change them.
    /// </summary>
    [Theory]
    [InlineData("My#Game")]
    [InlineData("100% game")]
    [InlineData("what?")]
    public void A_plain_path_after_the_file_scheme_is_read_as_it_stands_whatever_its_characters(string folder)
    {
        // Package folders are the player's to name; the launcher puts "file://" before the plain path.
        var path = Path.Combine(scratch, folder, "logicbytes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "entry");

        // Plain joining without escaping, in contrast to the tests above, where Uri.AbsoluteUri
        // makes the address. Both forms must open the right file.
        using var get = Finish(WebRequest.Get("file://" + path));

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal("entry", get.Text);
    }

    /// <summary>
    /// The rule behind the table: an error status from the server is a protocol error, a missing or
    /// broken answer is a connection error, and a failure to store the data locally is a data
    /// processing error.
    /// </summary>
    public static TheoryData<string, WebResult> Outcomes => new()
    {
        { "ok", WebResult.Success },
        { "not-found", WebResult.ProtocolError },
        { "server-error", WebResult.ProtocolError },
        { "refused", WebResult.ConnectionError },
        { "reset", WebResult.ConnectionError },
        { "short-body", WebResult.ConnectionError },
        { "bad-address", WebResult.ConnectionError },
        { "unwritable-target", WebResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_way_a_request_ends_has_its_result_code_and_an_error_text(string situation, WebResult expected)
    {
        var url = loopback.Serve("f.bytes", LoopbackServer.Pattern(FileLength));
        var faults = loopback.Server.Faults;
        string? target = null;
        // "ok" has no case of its own, so it runs with the served file, no fault and no target.
        switch (situation)
        {
            case "not-found": url = loopback.Server.UrlOf("/missing.bytes"); break;
            case "server-error": faults.On("/f.bytes", new Fault { ErrorStatus = 503 }); break;
            case "refused": url = loopback.Refused(); break;
            // 70,000 is less than the file's 300,007 bytes, so the connection breaks after a good
            // status and part of the body have been sent.
            case "reset": faults.On("/f.bytes", new Fault { ResetAfterBytes = 70_000 }); break;
            case "short-body": faults.On("/f.bytes", new Fault { ShortBodyBy = 10 }); break;
            case "bad-address": url = "no address at all"; break;
            // The parent folder is not created, so the target cannot be opened although the
            // server's answer is fine.
            case "unwritable-target": target = Path.Combine(scratch, "no-such-dir", "f.bytes"); break;
        }

        var request = WebRequest.Get(url);
        if (target != null) request.DownloadToFile(target);
        using var get = Finish(request);

        Assert.Equal(expected, get.Result);
        if (expected == WebResult.Success) Assert.Null(get.Error);
        else Assert.False(string.IsNullOrWhiteSpace(get.Error));
        if (situation == "not-found") Assert.Equal(404, get.StatusCode);
    }

    [Fact]
    public void An_error_reply_is_never_written_into_the_partial_file()
    {
        var target = Path.Combine(scratch, "keep.temp");
        File.WriteAllText(target, "first half");

        // With append on, the body of the 404 would land behind "first half", and a later resume
        // would continue from a damaged file.
        using var get = Finish(WebRequest.Get(loopback.Server.UrlOf("/missing.bytes")).DownloadToFile(target, append: true));

        Assert.Equal(WebResult.ProtocolError, get.Result);
        Assert.Equal("first half", File.ReadAllText(target));
    }

    [Fact]
    public void A_request_past_its_time_out_ends_as_a_connection_error()
    {
        loopback.Server.Faults.On("/slow", new Fault { Stall = true });
        // Time for the time-out passes when the test advances this clock, so the limit can be
        // checked to the millisecond without a real wait.
        var clock = new ManualClock();
        using var get = WebRequest.Get(loopback.Server.UrlOf("/slow"));
        get.TimeoutSeconds = 1;
        get.TimeoutClock = clock;
        get.Send();
        // The request must be under way before the clock moves; otherwise the advance could come
        // before the time-out has begun to count.
        Assert.True(Pump.Until(() => loopback.Server.Faults.Holding == 1), "the server never held the request");

        clock.Advance(TimeSpan.FromSeconds(0.999));
        Assert.False(get.IsDone, "the request ended before its time-out");
        // 0.999 + 0.001 reaches the limit of one second exactly, so the request must end at the
        // limit and not some time after it.
        clock.Advance(TimeSpan.FromSeconds(0.001));
        Assert.True(Pump.Until(() => get.IsDone), "the request outlived its time-out");

        Assert.Equal(WebResult.ConnectionError, get.Result);
        Assert.Equal("Request timeout", get.Error);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_the_released_request_keeps_no_body()
    {
        var url = loopback.Serve("bom.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("a\tb")]);

        var get = Finish(WebRequest.Get(url));
        Assert.Equal("a\tb", get.Text);
        // The count covers the raw bytes: three for the mark and three for "a", tab and "b", so 6
        // - 3 leaves 3 although Text has dropped the mark.
        Assert.Equal(3, get.DownloadedBytes - 3);

        get.Dispose();
        // Reading Data after disposal gives an empty array and does not throw.
        Assert.Empty(get.Data);
    }

    public static TheoryData<string, bool> Overlong => new()
    {
        // the fault, whether a partial file is resumed first
        { "long", false },
        { "endless", false },
        { "long", true },
        { "endless", true },
    };

    [Theory]
    [MemberData(nameof(Overlong))]
    public void A_body_past_the_length_limit_is_cut_there_and_fails_the_request(string fault, bool resumed)
    {
        var content = LoopbackServer.Pattern(FileLength);
        var url = loopback.Serve("f.bytes", content);
        // The long body runs 500,000 bytes past the file's length. The endless one has no end to
        // wait for, so the request finishes only if the limit stops it.
        loopback.Server.Faults.On("/f.bytes", fault == "long" ? new Fault { LongBodyBy = 500_000 } : new Fault { EndlessBody = true });
        var target = Path.Combine(scratch, "f.bytes.temp");
        if (resumed) File.WriteAllBytes(target, content[..1000]);

        var get = WebRequest.Get(url).DownloadToFile(target, append: true);
        // The limit equals the true length, so the bytes kept are exactly the good content even
        // though the request fails.
        get.LengthLimit = FileLength;
        // The range starts at 1000 because the partial file holds the first 1000 bytes.
        if (resumed) get.SetRequestHeader("Range", "bytes=1000-");
        using var _ = Finish(get);

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Contains(target, get.Error);
        // Both faults answer 200 with the whole file, so the resumed file starts again rather than growing.
        Assert.Equal(resumed, get.RestartedFile);
        Assert.Equal(content, File.ReadAllBytes(target));
        // The 1000 bytes from before are not part of the sum: after a restart the whole file comes
        // from this transfer.
        Assert.Equal(FileLength, get.DownloadedBytes);
    }

    [Fact]
    public void A_whole_body_answering_a_ranged_request_replaces_the_partial_file_instead_of_being_appended()
    {
        var content = LoopbackServer.Pattern(FileLength);
        var url = loopback.Serve("f.bytes", content);
        // The server answers 200 with the whole file. Appending that would give 123,456 + 300,007
        // = 423,463 bytes with the beginning held twice.
        loopback.Server.Faults.On("/f.bytes", new Fault { IgnoreRange = true });
        var target = Path.Combine(scratch, "f.bytes.temp");
        File.WriteAllBytes(target, content[..123_456]);

        var get = WebRequest.Get(url).DownloadToFile(target, append: true);
        get.SetRequestHeader("Range", "bytes=123456-");
        using var _ = Finish(get);

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal(200, get.StatusCode);
        // Tells the caller that the earlier part was discarded, which the Success result alone
        // does not show.
        Assert.True(get.RestartedFile);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_write_that_fails_mid_body_fails_the_request_naming_the_file_and_the_cause()
    {
        if (!File.Exists("/dev/full")) return; // a device that is always full exists on Linux only
        var url = loopback.Serve("f.bytes", LoopbackServer.Pattern(FileLength));
        var target = Path.Combine(scratch, "full.temp");
        // Opening the device works and writing to it fails, so the error arises during the body
        // and not at the start as with an unwritable target. Through the link, the error can be
        // checked for the path the caller gave.
        File.CreateSymbolicLink(target, "/dev/full");

        using var get = Finish(WebRequest.Get(url).DownloadToFile(target, append: true));

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Contains(target, get.Error);
        Assert.Contains("space", get.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// When announced is true the served file goes out as it is, with a length over the limit in
    /// its headers. Otherwise a Filler fault shapes the answer. The limit must hold in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_to_memory_past_its_limit_is_cut_there_and_says_so(bool announced)
    {
        const int limit = 100_000;
        var url = loopback.Serve("branch0/big.bytes", LoopbackServer.Pattern(FileLength));
        if (!announced) loopback.Server.Faults.On("/branch0/big.bytes", new Fault { Filler = FileLength });
        var request = WebRequest.Get(url);
        request.LengthLimit = limit;

        using var get = Finish(request);

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.True(get.CutAtLimit);
        // There is no target file here, so the error names the address, where the download to a
        // file names the target.
        Assert.Contains(url, get.Error);
        // The count is bounded and not fixed: the test leaves open how many bytes are kept before
        // the cut.
        Assert.True(get.DownloadedBytes <= limit, $"{get.DownloadedBytes} bytes were kept");
    }
}
