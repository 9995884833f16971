namespace AddonShelf.Platform;

/// <summary>How a request ended.</summary>
public enum RequestResult
{
    InProgress,
    Success,
    /// <summary>Nothing usable arrived: no connection, a missing or unreadable file, a body cut short.</summary>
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

/// <summary>Makes requests for a location: an http or https address, or a local file (a path or a file: address).</summary>
public interface IRequestClient
{
    IWebRequest Get(string location);
}

public sealed class RequestClient : IRequestClient
{
    private readonly HttpClient http;

    /// <param name="http">Shared by every download; the default one follows redirects and times out after 100 s.</param>
    public RequestClient(HttpClient? http = null) => this.http = http ?? new HttpClient();

    public IWebRequest Get(string location)
    {
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new HttpRequest(http, uri, location);
            if (uri.IsFile) return new FileRequest(uri.LocalPath, location);
            if (!Path.IsPathRooted(location))
                return new FailedRequest(location, $"Addresses of the kind '{uri.Scheme}:' cannot be read.");
        }
        return new FileRequest(location, location);
    }
}

/// <summary>Reads a local file whole when sent; done at once.</summary>
internal sealed class FileRequest : IWebRequest
{
    private readonly string path;

    public FileRequest(string path, string location) { this.path = path; Location = location; }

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
            Data = File.ReadAllBytes(path);
            Result = RequestResult.Success;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail($"The file '{path}' does not exist.");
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
/// and Error before it sets IsDone (a volatile write), so a reader that sees IsDone sees the rest.
/// </summary>
internal sealed class HttpRequest : IWebRequest
{
    private readonly HttpClient http;
    private readonly Uri uri;
    private readonly CancellationTokenSource cancel = new();
    private volatile bool isDone;
    private volatile float progress;
    private Task? task;

    public HttpRequest(HttpClient http, Uri uri, string location) { this.http = http; this.uri = uri; Location = location; }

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
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(RequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
            using var buffer = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
            var chunk = new byte[81920];
            long received = 0;
            int n;
            while ((n = await body.ReadAsync(chunk, cancel.Token)) > 0)
            {
                buffer.Write(chunk, 0, n);
                received += n;
                if (length is > 0) progress = (float)Math.Min(1.0, received / (double)length.Value);
            }
            if (length.HasValue && received != length.Value)
            {
                Finish(RequestResult.ConnectionError, $"The download from {Location} was cut short: {received} of {length} bytes arrived.");
                return;
            }
            Data = buffer.ToArray();
            Finish(RequestResult.Success, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} was abandoned.");
        }
        catch (OperationCanceledException)
        {
            Finish(RequestResult.ConnectionError, $"The download from {Location} timed out.");
        }
        catch (HttpRequestException e) when (e.InnerException is IOException && e.HttpRequestError == HttpRequestError.ResponseEnded)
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
    }

    private void Finish(RequestResult result, string? error)
    {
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
