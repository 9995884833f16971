/*
 * Runs RequestClient against real loopback sockets and real temporary files, and checks the state
 * a request ends in: result, response code, progress, error text and data. Each HTTP test starts
 * its own TinyHttpServer where it needs an answer, sends the request and polls IsDone, because
 * Send returns before the transfer ends. The local file tests check IsDone straight after Send, so
 * they also pin down that files are read synchronously. After a failure Data must be null, so that
 * a partial body can't pass for a download.
 */
using System.Security.Cryptography;

namespace AddonShelf.Platform.Tests;

public class RequestClientTests
{
    /// <summary>
    /// Returns the request finished but not disposed: the caller owns it and wraps it in a using.
    /// The time limit turns a request that never finishes into a failed test instead of a hung run.
    /// </summary>
    private static IWebRequest SendAndWait(IRequestClient client, string location)
    {
        var request = client.Get(location);
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request did not finish");
        return request;
    }

    [Fact]
    public void A_download_delivers_the_whole_body_and_reports_progress_while_it_runs()
    {
        var body = RandomNumberGenerator.GetBytes(400_000);
        // Until this completes the server stays at 200,000 of 400,000 bytes, which gives the
        // checks below a running request that can't finish under them.
        var gate = new TaskCompletionSource();
        using var server = new TinyHttpServer(_ => new Reply(200, body, Hold: gate.Task));
        using var request = new RequestClient().Get(server.Url("/mods/big.mcpack"));
        request.Send();

        // The server holds after half the body: wait until all of that half has arrived.
        Assert.True(SpinWait.SpinUntil(() => request.Progress >= 0.45f, TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone);
        // Content-Length announces all 400,000 bytes, so half the body reads as about 0.5.
        Assert.InRange(request.Progress, 0.1f, 0.9f);
        Assert.Equal(RequestResult.InProgress, request.Result);
        gate.SetResult();

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
        Assert.Null(request.Error);
        Assert.Equal(body, request.Data);
    }

    [Theory]
    [InlineData(404, "404")]
    [InlineData(500, "500")]
    public void An_error_status_is_a_protocol_error_with_no_data(int status, string expected)
    {
        using var server = new TinyHttpServer(_ => new Reply(status, "gone"u8.ToArray()));
        using var request = SendAndWait(new RequestClient(), server.Url("/missing.mcpack"));
        // The server did answer, so its status is kept beside the error, while the body "gone" is
        // withheld from Data.
        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(expected, request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var request = SendAndWait(new RequestClient(), $"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/x.mcpack");
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error_and_delivers_nothing()
    {
        var body = RandomNumberGenerator.GetBytes(50_000);
        // Content-Length says 50,000 but the connection closes after 20,000 bytes. The status is a
        // good 200, so only the missing 30,000 bytes show that the download failed.
        using var server = new TinyHttpServer(_ => new Reply(200, body, SendOnly: 20_000));
        using var request = SendAndWait(new RequestClient(), server.Url("/cut.mcpack"));
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("cut short", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Local_files_are_read_whole_at_once_by_path_or_file_address()
    {
        var path = Path.Combine(Path.GetTempPath(), $"addonshelf-{Guid.NewGuid():N}.mcpack");
        var data = RandomNumberGenerator.GetBytes(3000);
        File.WriteAllBytes(path, data);
        try
        {
            foreach (var location in new[] { path, new Uri(path).AbsoluteUri })
            {
                using var request = new RequestClient().Get(location);
                request.Send();
                Assert.True(request.IsDone);
                Assert.Equal(RequestResult.Success, request.Result);
                Assert.Equal(data, request.Data);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_is_an_error_not_an_empty_read()
    {
        using var request = new RequestClient().Get(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.mcpack"));
        request.Send();
        Assert.True(request.IsDone);
        // A local read that fails shares its result value with a failed connection; the error text
        // tells them apart.
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("does not exist", request.Error);
        Assert.Null(request.Data);
    }
}
