using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>Log lines on stderr, one per line, as the window's own diagnostics.</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly object gate = new();
    public void Write(LogLine line)
    {
        lock (gate) Console.Error.WriteLine(line.ToString());
    }
}
