using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>
/// A log whose lines are held until it is released into the real one, then written straight through. Start-up
/// hands it to work that runs before the real log exists, or beside other work whose lines come first, so the
/// lines still appear, in the order they were written.
/// </summary>
public sealed class HeldLog : ILog
{
    private readonly object gate = new();
    private List<Action<ILog>>? held = new();
    private ILog? target;

    public void Info(string text) => Write(l => l.Info(text));
    public void Warning(string text) => Write(l => l.Warning(text));
    public void Error(string text) => Write(l => l.Error(text));

    /// <summary>Writes the held lines into <paramref name="into"/>, in order; later lines go there directly.</summary>
    public void Release(ILog into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (gate)
        {
            if (held == null) throw new InvalidOperationException("the log is released already");
            foreach (var line in held) line(into);
            held = null;
            target = into;
        }
    }

    private void Write(Action<ILog> line)
    {
        ILog into;
        lock (gate)
        {
            if (held != null)
            {
                held.Add(line);
                return;
            }
            into = target!;
        }
        line(into);
    }
}
