namespace AddonShelf.Engine;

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
