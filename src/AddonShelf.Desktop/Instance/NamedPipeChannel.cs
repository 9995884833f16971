/*
 * Carries hand-overs between two processes over a named pipe whose name is held in Address, so
 * both sides must derive it from the same state folder. Listen opens a first server and gives it
 * to Listener, whose background thread waits for a connection, opens the next server and then
 * serves the one it took. Connect is the other side and turns a failed attempt into null.
 */
using System.IO.Pipes;

namespace AddonShelf.Desktop;

/// <summary>A named pipe that only this user can open (Windows' way; it works on Unix as well).</summary>
public sealed class NamedPipeChannel : IInstanceChannel
{
    public NamedPipeChannel(string pipeName) => Address = pipeName;

    public static NamedPipeChannel For(string stateDir) => new("AddonShelf-" + SingleInstance.KeyOf(stateDir));

    public string Address { get; }

    public IDisposable Listen(Action<Stream> serve)
    {
        // Made on the caller's thread, so a pipe that cannot be created throws out of Listen
        // instead of ending the background thread unseen.
        var first = NewServer();
        return new Listener(first, NewServer, serve);
    }

    // Several instances, so that the next one listens before the one that took a connection is closed: a start
    // that comes in between finds a listener, not a closing pipe.
    private NamedPipeServerStream NewServer() => new(Address, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances,
        PipeTransmissionMode.Byte, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);

    public Stream? Connect(TimeSpan bound)
    {
        var client = new NamedPipeClientStream(".", Address, PipeDirection.InOut, PipeOptions.CurrentUserOnly);
        try
        {
            client.Connect(bound);
            return client;
        }
        catch (Exception e) when (e is TimeoutException or IOException or UnauthorizedAccessException)
        {
            // Nobody else gets the unconnected client, so it is released here; null lets HandOver
            // try the lock next.
            client.Dispose();
            return null;
        }
    }

    private sealed class Listener : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private NamedPipeServerStream current;

        public Listener(NamedPipeServerStream first, Func<NamedPipeServerStream> next, Action<Stream> serve)
        {
            current = first;
            var thread = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var taken = current;
                    try { taken.WaitForConnectionAsync(stop.Token).GetAwaiter().GetResult(); }
                    catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
                    catch (IOException) { taken.Dispose(); try { current = next(); } catch (IOException) { return; } continue; }
                    try { current = next(); }
                    catch (IOException) { taken.Dispose(); return; }
                    // Runs on the listening thread, one connection after another, and the stream
                    // is closed afterwards: serve must finish with it before returning.
                    try { serve(taken); }
                    catch (IOException) { }
                    finally { taken.Dispose(); }
                }
            }) { IsBackground = true, Name = "Second start listener" };
            thread.Start();
        }

        public void Dispose()
        {
            // Cancelling ends a pending wait with OperationCanceledException, on which the thread
            // leaves its loop.
            stop.Cancel();
            current.Dispose();
        }
    }
}
