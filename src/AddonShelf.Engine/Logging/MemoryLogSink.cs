/*
 * Collects log lines in a list that also serves as its own lock, so threads can write while others
 * read.
 */
namespace AddonShelf.Engine;

/// <summary>Keeps every line in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();

    public void Write(LogLine line) { lock (lines) lines.Add(line); }

    /// <summary>
    /// Returns a copy, so later writes don't disturb a caller's enumeration.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Clear() { lock (lines) lines.Clear(); }
}
