namespace AddonShelf.Engine;

public enum LogLevel { Plain, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"Warning: {Text}",
        LogLevel.Error => $"Error: {Text}",
        _ => Text,
    };
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The log every component and service writes to: plain, warning and error lines, fanned out to sinks.</summary>
public interface ILog
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);
}

public sealed class Log : ILog
{
    /// <summary>Longer lines are cut: no line of the app needs more, and a huge value must not flood the log file.</summary>
    public const int MaxLineLength = 8192;

    private readonly List<ILogSink> sinks = new();
    private readonly object gate = new();

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Info(string text) => Write(LogLevel.Plain, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, LogText.Shorten(text, MaxLineLength), DateTime.Now);
        ILogSink[] copy;
        lock (gate) copy = sinks.ToArray();
        foreach (var s in copy)
        {
            try { s.Write(line); }
            catch (Exception) { /* a broken sink must not take the app down */ }
        }
    }
}

/// <summary>Keeps every line in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();

    public void Write(LogLine line) { lock (lines) lines.Add(line); }

    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Clear() { lock (lines) lines.Clear(); }
}

/// <summary>Values quoted in log lines: a setting or a file may hold megabytes, the log takes a short piece.</summary>
public static class LogText
{
    public const int DefaultMax = 200;

    /// <summary>The text itself when short; else its start and how long it was.</summary>
    public static string Shorten(string? text, int max = DefaultMax)
    {
        if (text == null) return "";
        if (text.Length <= max) return text;
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return $"{text[..cut]}… ({text.Length} characters)";
    }
}
