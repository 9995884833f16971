using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The system's browser as the app's links use it. When no browser takes a web address (none installed, or the
/// system's opener failed), <see cref="Failed"/> tells the app on the main loop, so the user learns the address
/// instead of tapping a link that does nothing.
/// </summary>
public sealed class AppBrowser : IBrowser
{
    private readonly IBrowser inner;
    private readonly MainThreadDispatcher mainThread;

    public AppBrowser(IBrowser inner, MainThreadDispatcher mainThread)
    {
        this.inner = inner;
        this.mainThread = mainThread;
    }

    /// <summary>Raised on the main loop with the address no browser took. Refused addresses (not http or https) are
    /// only logged: they are a fault of the text, not something the user can open elsewhere.</summary>
    public event Action<string>? Failed;

    public Task<OpenOutcome> OpenUrl(string address)
    {
        var opening = inner.OpenUrl(address);
        var web = OsBrowser.AsWebAddress(address);
        if (web != null)
            opening.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully || !t.Result.Opened) mainThread.Enqueue(() => Failed?.Invoke(web.AbsoluteUri));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return opening;
    }
}
