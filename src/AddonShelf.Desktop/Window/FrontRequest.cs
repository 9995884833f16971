namespace AddonShelf.Desktop;

/// <summary>A later start's wish that the window come to the front; set from any thread, taken by the loop.</summary>
public sealed class FrontRequest
{
    private int pending;

    public void Request() => Interlocked.Exchange(ref pending, 1);

    /// <summary>True once per request.</summary>
    public bool Take() => Interlocked.Exchange(ref pending, 0) == 1;
}
