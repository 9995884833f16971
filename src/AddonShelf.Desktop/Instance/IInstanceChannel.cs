namespace AddonShelf.Desktop;

/// <summary>How a second start reaches the running window: a listener on one side, a connection on the other.</summary>
public interface IInstanceChannel
{
    /// <summary>Starts serving; each connection is handed to <paramref name="serve"/> on the channel's own thread.</summary>
    IDisposable Listen(Action<Stream> serve);

    /// <summary>A connection to the running window, or null when none answered within the bound.</summary>
    Stream? Connect(TimeSpan bound);

    /// <summary>Where the channel lives, for log lines.</summary>
    string Address { get; }
}
