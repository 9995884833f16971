/*
 * Runs downloads against a small local server whose answers are scripted per test, and checks that
 * each request ends with the right result. The helper sends a request and polls until it is done,
 * and a second one checks the common form of a failure. Tests of a limit set the other limits far
 * away, so that only the one under test can end the request. The allocation test reuses the
 * download helper but runs alone, because it reads a counter for the whole process.
 */
using System.Diagnostics;
using System.Text;

namespace AddonShelf.Platform.Tests;

/// <summary>The download road's bounds, against a real server on 127.0.0.1: which addresses are fetched, where
/// redirects may lead, how big a body may be and how long it may take. Every request ends.</summary>
public class DownloadLimitTests
{
    /// <summary>
    /// The idle limit of 0.3 s lies far below the total of 20 s, so a stalled request ends quickly
    /// and always by the idle limit.
    /// </summary>
    private static readonly RequestLimits Quick = new() { IdleTimeout = TimeSpan.FromSeconds(0.3), TotalTimeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Send may return before the download has ended, so this polls IsDone. The seconds are the
    /// test's own bound, apart from the client's limits, and the caller disposes the returned
    /// request.
    /// </summary>
    internal static IWebRequest DownloadAndWait(RequestClient client, string url, double seconds = 20)
    {
        var request = client.Download(url);
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(seconds)), $"the download of {url} did not end");
        return request;
    }

    /// <summary>
    /// A failed request keeps no partial body, and its progress still reaches 1 because it has
    /// ended.
    /// </summary>
    private static void AssertFailed(IWebRequest request, string expected)
    {
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains(expected, request.Error);
        Assert.Null(request.Data);
        Assert.Equal(1f, request.Progress);
    }

    // Sends one byte each interval, for at most the given count: the loop ends by itself.
    private static Func<Stream, CancellationToken, Task> Trickle(TimeSpan every, int count) => async (stream, stop) =>
    {
        for (int i = 0; i < count; i++)
        {
            await Task.Delay(every, stop);
            await stream.WriteAsync(new[] { (byte)'z' }, stop);
            await stream.FlushAsync(stop);
        }
    };

    public static TheoryData<string> Elsewhere => new()
    {
        "file:///etc/passwd",
        "file://localhost/etc/hostname",
        "ftp://127.0.0.1/pack.mcpack",
        "data:application/zip;base64,UEsFBgAAAAAAAAAAAAAAAAAAAAAAAA==",
        "javascript:alert(1)",
    };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_redirect_anywhere_but_http_or_https_ends_the_request_and_is_not_followed(string target)
    {
        using var server = new TinyHttpServer(_ => Reply.Custom($"HTTP/1.1 302 Found\nLocation: {target}\nContent-Length: 0\nConnection: close"));
        using var request = DownloadAndWait(new RequestClient(), server.Url("/pack.mcpack"));
        AssertFailed(request, "not an http or https address");
    }

    [Fact]
    public void A_redirect_on_the_web_is_followed_relative_or_absolute()
    {
        var body = Encoding.ASCII.GetBytes("the pack");
        // The handler needs the server's own address, which exists only after construction. It
        // runs only when a request arrives, by which time the variable is set.
        TinyHttpServer? server = null;
        // The path runs from /a to /b by a relative address and from /b to /c by an absolute one.
        // That is two redirects, within the limit of 5.
        server = new TinyHttpServer(path => path switch
        {
            "/a" => Reply.Custom("HTTP/1.1 301 Moved Permanently\nLocation: /b\nContent-Length: 0\nConnection: close"),
            "/b" => Reply.Custom($"HTTP/1.1 307 Temporary Redirect\nLocation: {server!.Url("/c")}\nContent-Length: 0\nConnection: close"),
            _ => new Reply(200, body),
        });
        using (server)
        using (var request = DownloadAndWait(new RequestClient(), server.Url("/a")))
        {
            Assert.Equal(RequestResult.Success, request.Result);
            Assert.Equal(body, request.Data);
        }
    }

    [Fact]
    public void A_redirect_loop_ends_after_the_limit()
    {
        // The address redirects to itself, so only the count of redirects can end the request.
        using var server = new TinyHttpServer(_ => Reply.Custom("HTTP/1.1 302 Found\nLocation: /again\nContent-Length: 0\nConnection: close"));
        using var request = DownloadAndWait(new RequestClient(), server.Url("/again"));
        AssertFailed(request, "redirected more than 5 times");
    }

    [Fact]
    public void Local_paths_and_file_addresses_are_never_read_by_a_download()
    {
        var path = Path.Combine(Path.GetTempPath(), $"addonshelf-local-{Guid.NewGuid():N}.mcpack");
        File.WriteAllText(path, "a local file");
        try
        {
            // The file exists, so none of its four spellings fails for want of a file. The blank
            // and non-web addresses must fail with the same message.
            foreach (var url in new[] { path, new Uri(path).AbsoluteUri, "file://" + path, Path.GetFileName(path), "", "   ", "javascript:alert(1)", "mailto:x@y.z" })
            {
                using var request = new RequestClient().Download(url);
                request.Send();
                // There is no wait here: a refused address has to end the request within Send.
                Assert.True(request.IsDone, url);
                AssertFailed(request, "is not an http or https address");
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The first row is 2,147,483,648, one more than an int can hold, and the last is the largest
    /// long, so the length must be compared as a long.
    /// </summary>
    [Theory]
    [InlineData(2L * 1024 * 1024 * 1024)]
    [InlineData(300L * 1000 * 1000)]
    [InlineData(long.MaxValue)]
    public void A_declared_length_over_the_cap_is_refused_before_anything_is_read(long declared)
    {
        using var server = new TinyHttpServer(_ => Reply.Custom($"HTTP/1.1 200 OK\nContent-Length: {declared}\nConnection: close",
            (s, stop) => s.WriteAsync("0123456789"u8.ToArray(), stop).AsTask()));
        var clock = Stopwatch.StartNew();
        using var request = DownloadAndWait(new RequestClient(), server.Url("/big.mcpack"));
        // The message repeats the declared number, so the refusal came from the header and not
        // from counting the ten bytes sent.
        AssertFailed(request, $"{declared} bytes, more than the limit of {RequestLimits.Default.MaxBodyBytes}");
        // The status had already arrived, so it stays 200 although the request failed.
        Assert.Equal(200, request.ResponseCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_300_MB_body_of_unknown_length_is_stopped_at_the_cap()
    {
        // Makes sure that the 300 MB sent below really exceed the default cap, should that cap be
        // changed.
        Assert.True(RequestLimits.Default.MaxBodyBytes < 300L * 1000 * 1000);
        var block = new byte[1000 * 1000];
        // With neither a length nor chunks, the body ends when the connection closes, so the cap
        // can act only on bytes already received. The server offers 300 blocks of 1,000,000 bytes.
        using var server = new TinyHttpServer(_ => Reply.Custom("HTTP/1.1 200 OK\nConnection: close", async (s, stop) =>
        {
            for (int i = 0; i < 300; i++) await s.WriteAsync(block, stop);
        }));
        using var request = DownloadAndWait(new RequestClient(), server.Url("/endless.mcpack"), seconds: 60);
        AssertFailed(request, $"grew past the limit of {RequestLimits.Default.MaxBodyBytes} bytes");
    }

    [Fact]
    public void A_small_cap_stops_a_chunked_body_too()
    {
        var limits = new RequestLimits { MaxBodyBytes = 1000 };
        using var server = new TinyHttpServer(_ => Reply.Custom("HTTP/1.1 200 OK\nTransfer-Encoding: chunked\nConnection: close", async (s, stop) =>
        {
            // Chunk sizes are hexadecimal, so 64 announces the 100 bytes that follow. Twenty
            // chunks make 2,000 bytes, and the limit of 1,000 is passed in the eleventh.
            for (int i = 0; i < 20; i++) await s.WriteAsync(Encoding.ASCII.GetBytes("64\r\n" + new string('c', 100) + "\r\n"), stop);
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
        }));
        using var request = DownloadAndWait(new RequestClient(limits), server.Url("/chunked.mcpack"));
        AssertFailed(request, "grew past the limit of 1000 bytes");
    }

    [Fact]
    public void A_body_at_the_cap_arrives_whole()
    {
        // The body is exactly as long as the cap, which shows that the cap itself is still
        // allowed.
        var limits = new RequestLimits { MaxBodyBytes = 200_000 };
        var body = new byte[200_000];
        // The fixed seed gives the same bytes in each run, and varied bytes would show a block
        // that was lost or out of place.
        new Random(5).NextBytes(body);
        using var server = new TinyHttpServer(_ => new Reply(200, body));
        using var request = DownloadAndWait(new RequestClient(limits), server.Url("/exact.mcpack"));
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
    }

    [Fact]
    public void A_body_trickling_a_byte_a_second_ends_at_the_idle_time_out()
    {
        // One byte a second leaves gaps longer than the idle limit of 0.3 s, while the whole body
        // would take 30 seconds.
        using var server = new TinyHttpServer(_ => Reply.Custom("HTTP/1.1 200 OK\nContent-Length: 30\nConnection: close",
            Trickle(TimeSpan.FromSeconds(1), 30)));
        var clock = Stopwatch.StartNew();
        using var request = DownloadAndWait(new RequestClient(Quick), server.Url("/slow.mcpack"));
        AssertFailed(request, "timed out: nothing arrived for 0.3 s");
        // The lower bound leaves a little room for timer precision. The upper one is far below the
        // total limit of 20 s, so that limit cannot have ended it.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Fact]
    public void A_server_that_never_answers_ends_at_the_idle_time_out()
    {
        // Not even a status line is sent, so the idle limit must also cover the wait for the head.
        using var server = new TinyHttpServer(_ => new Reply(0, Array.Empty<byte>(), Raw: (_, stop) => Task.Delay(TimeSpan.FromSeconds(30), stop)));
        using var request = DownloadAndWait(new RequestClient(Quick), server.Url("/silent.mcpack"));
        AssertFailed(request, "nothing arrived for 0.3 s");
    }

    [Fact]
    public void A_body_that_keeps_coming_slowly_ends_at_the_total_time_out()
    {
        // A byte every 50 ms keeps well inside the idle limit of 2 s, and all 200 would take about
        // 10 seconds, so only the total of 0.6 s can end this request.
        var limits = new RequestLimits { IdleTimeout = TimeSpan.FromSeconds(2), TotalTimeout = TimeSpan.FromSeconds(0.6) };
        using var server = new TinyHttpServer(_ => Reply.Custom("HTTP/1.1 200 OK\nContent-Length: 200\nConnection: close",
            Trickle(TimeSpan.FromMilliseconds(50), 200)));
        var clock = Stopwatch.StartNew();
        using var request = DownloadAndWait(new RequestClient(limits), server.Url("/drip.mcpack"));
        AssertFailed(request, "took longer than 0.6 s in all");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.55, 5);
    }

    /// <summary>
    /// The rows are an answer with no status line, two lengths that disagree, a redirect to an
    /// invalid address and a redirect without one. The test asks for some error text, not a
    /// particular one.
    /// </summary>
    [Theory]
    [InlineData("garbage without a status line")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 10\nContent-Length: 20")]
    [InlineData("HTTP/1.1 302 Found\nLocation: http://[broken\nContent-Length: 0")]
    [InlineData("HTTP/1.1 302 Found\nContent-Length: 0")]
    public void A_malformed_answer_ends_the_request_with_an_error(string head)
    {
        using var server = new TinyHttpServer(_ => Reply.Custom(head + "\nConnection: close"));
        using var request = DownloadAndWait(new RequestClient(Quick), server.Url("/odd.mcpack"));
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Data);
    }

    [Fact]
    public void Get_reads_no_pipe_or_device_as_an_asset()
    {
        // Reading /dev/zero never comes to an end, so the file's kind has to be checked before
        // anything is read.
        using var request = new RequestClient().Get("/dev/zero");
        request.Send();
        Assert.True(request.IsDone);
        AssertFailed(request, "not a regular file");
    }
}

/// <summary>
/// Tests in this collection do not run in parallel with others, whose allocations would be added to
/// the measured number.
/// </summary>
[CollectionDefinition(nameof(AloneCollection), DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>Measures the process's allocations, so nothing else may run beside it.</summary>
[Collection(nameof(AloneCollection))]
public class DownloadAllocationTests
{
    [Fact]
    public void A_lying_length_under_the_cap_sizes_no_buffer_and_ends_as_cut_short()
    {
        // The 200,000,000 bytes pass the check against the default cap, so the request goes on to
        // read the body. A buffer sized from this header would show up clearly in the count.
        const long lie = 200L * 1000 * 1000;
        using var server = new TinyHttpServer(_ => Reply.Custom($"HTTP/1.1 200 OK\nContent-Length: {lie}\nConnection: close",
            (s, stop) => s.WriteAsync("0123456789"u8.ToArray(), stop).AsTask()));
        var client = new RequestClient();
        // The counter covers all threads, so the server's and the test's own allocations are
        // included. The client is made beforehand to keep its setup out.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = DownloadLimitTests.DownloadAndWait(client, server.Url("/liar.mcpack"));

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        // The connection closes after ten bytes, and a body shorter than declared must be an
        // error, not a success with little data.
        Assert.Contains("cut short", request.Error);
        // The bound of 16,777,216 bytes leaves room for ordinary overhead, yet is less than a
        // tenth of the declared length.
        Assert.True(allocated < 16L * 1024 * 1024, $"{allocated} bytes were allocated for a 10-byte answer");
    }
}
