using System.Globalization;
using System.Net;

namespace AddonShelf.Platform;

/// <summary>How a request ended.</summary>
public enum RequestResult
{
    InProgress,
    Success,
    /// <summary>Nothing usable arrived: no connection, a missing or unreadable file, a body cut short, too big or
    /// too slow, a refused address or redirect.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
}

/// <summary>One GET request: sent once, polled from the main loop, released when done with.</summary>
public interface IWebRequest : IDisposable
{
    string Location { get; }
    void Send();
    bool IsDone { get; }
    /// <summary>0 to 1 while the body arrives; 1 once done.</summary>
    float Progress { get; }
    RequestResult Result { get; }
    /// <summary>What went wrong, in words; null on success.</summary>
    string? Error { get; }
    /// <summary>The status code of an http(s) answer; 0 for files and failed connections.</summary>
    int ResponseCode { get; }
    /// <summary>The received bytes (the whole body in memory); null until done, and on failure.</summary>
    byte[]? Data { get; }
}

/// <summary>Makes requests. Every request ends: a failure of any kind finishes it with an error, never leaves it running.</summary>
public interface IRequestClient
{
    /// <summary>A location the app itself names: a file of its asset folder (a path or a file: address), or an
    /// http or https address.</summary>
    IWebRequest Get(string location);

    /// <summary>An address from outside the app: only http and https addresses with a host are fetched (redirects
    /// too); anything else, local paths and file: addresses among them, ends in a connection error when sent.</summary>
    IWebRequest Download(string url);
}

/// <summary>The bounds of every request: the body's size, the time without any data, the time in all.</summary>
public sealed record RequestLimits
{
    /// <summary>Far above any add-on (the game maker's largest sample packs zip to well under this); a bigger
    /// body is refused, from its Content-Length before anything is read, or as soon as it grows past it.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>From the request to the first byte of the answer, and between any two reads of the body.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>From the request to the last byte: a body that trickles in never ends otherwise.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromMinutes(15);
    public int MaxRedirects { get; init; } = 5;

    public static readonly RequestLimits Default = new();
}

public sealed class RequestClient : IRequestClient
{
    private readonly HttpClient http;

    public RequestClient(RequestLimits? limits = null)
    {
        Limits = limits ?? RequestLimits.Default;
        if (Limits.MaxBodyBytes < 0 || Limits.MaxBodyBytes > Array.MaxLength - 1L)
            throw new ArgumentOutOfRangeException(nameof(limits), "the body limit must fit one array");
        // A CancellationTokenSource takes at most about 24 days.
        if (Limits.IdleTimeout <= TimeSpan.Zero || Limits.TotalTimeout <= TimeSpan.Zero
            || Limits.IdleTimeout.TotalDays > 24 || Limits.TotalTimeout.TotalDays > 24)
            throw new ArgumentOutOfRangeException(nameof(limits), "the time-outs must be positive and at most 24 days");
        // Redirects are followed here, not by the handler, so that each target is checked before it is asked for.
        // The time-outs are ours too: HttpClient's own one stops at the headers.
        http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = Limits.IdleTimeout,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public RequestLimits Limits { get; }

    public IWebRequest Get(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri))
        {
            if (IsWebAddress(uri)) return new HttpRequest(http, Limits, uri, location);
            if (uri.IsFile) return new FileRequest(uri.LocalPath, location, Limits.MaxBodyBytes);
            if (!Path.IsPathRooted(location))
                return new FailedRequest(location, $"Addresses of the kind '{uri.Scheme}:' cannot be read.");
        }
        return new FileRequest(location, location, Limits.MaxBodyBytes);
    }

    public IWebRequest Download(string url)
    {
        if (url != null && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && IsWebAddress(uri))
            return new HttpRequest(http, Limits, uri, url);
        return new FailedRequest(url ?? "",
            $"'{Engine.LogText.Shorten(url)}' is not an http or https address, so it was not downloaded.");
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>Reads a local file whole when sent (a regular file of at most the body limit); done at once.</summary>
internal sealed class FileRequest : IWebRequest
{
    private readonly string path;
    private readonly long maxBytes;

    public FileRequest(string path, string location, long maxBytes) { this.path = path; this.maxBytes = maxBytes; Location = location; }

    public string Location { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public RequestResult Result { get; private set; }
    public string? Error { get; private set; }
    public int ResponseCode => 0;
    public byte[]? Data { get; private set; }

    public void Send()
    {
        if (IsDone) return;
        try
        {
            Data = BoundedFile.ReadAllBytes(path, maxBytes);
            Result = RequestResult.Success;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail($"The file '{path}' does not exist.");
        }
        catch (FileRefusedException e)
        {
            Fail($"The file '{path}' was not read: {e.Reason}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"The file '{path}' could not be read: {e.Message}");
        }
        IsDone = true;
    }

    private void Fail(string error)
    {
        Data = null;
        Result = RequestResult.ConnectionError;
        Error = error;
    }

    public void Dispose() => Data = null;
}

internal sealed class FailedRequest : IWebRequest
{
    public FailedRequest(string location, string error) { Location = location; Error = error; }
    public string Location { get; }
    public void Send() => IsDone = true;
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public RequestResult Result => IsDone ? RequestResult.ConnectionError : RequestResult.InProgress;
    public string? Error { get; }
    public int ResponseCode => 0;
    public byte[]? Data => null;
    public void Dispose() { }
}

/// <summary>
/// A GET over HttpClient, run on a background task. The main loop only polls: the task publishes Data, Result
/// and Error before it sets IsDone (a volatile write), so a reader that sees IsDone sees the rest. Whatever
/// happens on the task, the request ends done.
/// </summary>
internal sealed class HttpRequest : IWebRequest
{
    private const int ChunkBytes = 81920;

    private readonly HttpClient http;
    private readonly RequestLimits limits;
    private readonly Uri uri;
    private readonly CancellationTokenSource cancel = new();
    private volatile bool isDone;
    private volatile float progress;
    private Task? task;

    public HttpRequest(HttpClient http, RequestLimits limits, Uri uri, string location)
    {
        this.http = http;
        this.limits = limits;
        this.uri = uri;
        Location = location;
    }

    public string Location { get; }
    public bool IsDone => isDone;
    public float Progress => isDone ? 1f : progress;
    public RequestResult Result { get; private set; }
    public string? Error { get; private set; }
    public int ResponseCode { get; private set; }
    public byte[]? Data { get; private set; }

    public void Send()
    {
        if (task != null) return;
        task = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        using var total = new CancellationTokenSource(limits.TotalTimeout);
        using var idle = new CancellationTokenSource(limits.IdleTimeout);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, total.Token, idle.Token);
        try
        {
            await FetchAsync(idle, any.Token);
            if (!isDone) Finish(RequestResult.ConnectionError, $"The download from {Location} ended without an answer.");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} was abandoned.");
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} timed out: it took longer than {Seconds(limits.TotalTimeout)} in all.");
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} timed out: nothing arrived for {Seconds(limits.IdleTimeout)}.");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} was cut short: {e.Message}");
        }
        catch (HttpRequestException e)
        {
            Finish(RequestResult.ConnectionError, $"Could not download {Location}: {e.Message}");
        }
        catch (IOException e)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} was cut short: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else (a malformed answer, a bad address in a header) still ends the request.
            Finish(RequestResult.ConnectionError, $"Could not download {Location}: {e.Message}");
        }
    }

    private async Task FetchAsync(CancellationTokenSource idle, CancellationToken token)
    {
        var target = uri;
        HttpResponseMessage response;
        for (int hops = 0; ; hops++)
        {
            response = await http.GetAsync(target, HttpCompletionOption.ResponseHeadersRead, token);
            if (!IsRedirect(response.StatusCode)) break;
            var location = response.Headers.Location;
            response.Dispose();
            if (location == null)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} was redirected without a new address.");
                return;
            }
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (!RequestClient.IsWebAddress(next))
            {
                Finish(RequestResult.ConnectionError,
                    $"The download from {Location} was redirected to '{Engine.LogText.Shorten(next.OriginalString)}', which is not an http or https address; it was not followed.");
                return;
            }
            if (target.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} was redirected from https to plain http; it was not followed.");
                return;
            }
            if (hops + 1 > limits.MaxRedirects)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} was redirected more than {limits.MaxRedirects} times.");
                return;
            }
            target = next;
            idle.CancelAfter(limits.IdleTimeout);
        }

        using (response)
        {
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(RequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > limits.MaxBodyBytes)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} is {length} bytes, more than the limit of {limits.MaxBodyBytes}; it was refused.");
                return;
            }
            idle.CancelAfter(limits.IdleTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(token);
            // Filled chunk by chunk and joined at the end: the header's length is never trusted to size a buffer.
            var chunks = new List<byte[]>();
            var chunk = new byte[ChunkBytes];
            int inChunk = 0;
            long received = 0;
            while (true)
            {
                idle.CancelAfter(limits.IdleTimeout);
                int n = await body.ReadAsync(chunk.AsMemory(inChunk), token);
                if (n == 0) break;
                inChunk += n;
                received += n;
                if (received > limits.MaxBodyBytes)
                {
                    Finish(RequestResult.ConnectionError, $"The download from {Location} grew past the limit of {limits.MaxBodyBytes} bytes; it was stopped.");
                    return;
                }
                if (inChunk == chunk.Length)
                {
                    chunks.Add(chunk);
                    chunk = new byte[ChunkBytes];
                    inChunk = 0;
                }
                if (length is > 0) progress = (float)Math.Min(1.0, received / (double)length.Value);
            }
            if (length.HasValue && received != length.Value)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} was cut short: {received} of {length} bytes arrived.");
                return;
            }
            var data = new byte[received];
            int at = 0;
            foreach (var c in chunks)
            {
                c.CopyTo(data, at);
                at += c.Length;
            }
            Array.Copy(chunk, 0, data, at, inChunk);
            Data = data;
            Finish(RequestResult.Success, null);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string Seconds(TimeSpan t) => string.Create(CultureInfo.InvariantCulture, $"{t.TotalSeconds:0.###} s");

    private void Finish(RequestResult result, string? error)
    {
        if (isDone) return;
        if (result != RequestResult.Success) Data = null;
        Result = result;
        Error = error;
        isDone = true;
    }

    public void Dispose()
    {
        if (!isDone) cancel.Cancel();
        Data = null;
    }
}
