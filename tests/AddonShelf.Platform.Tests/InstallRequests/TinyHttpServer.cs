using System.Net;
using System.Net.Sockets;
using System.Text;

namespace AddonShelf.Platform.Tests;

/// <summary>What the server sends for a path: a status, a body, optionally only part of it, optionally holding
/// after the first half until <see cref="Hold"/> completes. With <see cref="Raw"/> the test writes the whole answer
/// itself (status line, headers, body), given the connection and a token that ends when the server stops.</summary>
public sealed record Reply(int Status, byte[] Body, int? SendOnly = null, Task? Hold = null,
    Func<Stream, CancellationToken, Task>? Raw = null)
{
    /// <summary>An answer written by the test: <paramref name="head"/> is the status line and the headers.</summary>
    public static Reply Custom(string head, Func<Stream, CancellationToken, Task>? body = null) =>
        new(0, Array.Empty<byte>(), Raw: async (stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ReplaceLineEndings("\r\n") + "\r\n\r\n"), stop);
            await stream.FlushAsync(stop);
            if (body != null) await body(stream, stop);
        });
}

/// <summary>A plain HTTP/1.1 server on 127.0.0.1 that writes raw bytes, so a test can also cut a body short.</summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply> route;
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer(Func<string, Reply> route)
    {
        this.route = route;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
                var path = head.ToString().Split(' ', 3).ElementAtOrDefault(1) ?? "/";
                var reply = route(path);
                if (reply.Raw != null)
                {
                    await reply.Raw(stream, stop.Token);
                    client.Client.Shutdown(SocketShutdown.Send);
                    return;
                }
                var status = $"HTTP/1.1 {reply.Status} {(HttpStatusCode)reply.Status}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(status));
                int send = reply.SendOnly ?? reply.Body.Length;
                int first = reply.Hold != null ? send / 2 : send;
                await stream.WriteAsync(reply.Body.AsMemory(0, first));
                await stream.FlushAsync();
                if (reply.Hold != null)
                {
                    await reply.Hold;
                    await stream.WriteAsync(reply.Body.AsMemory(first, send - first));
                }
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
