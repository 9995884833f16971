namespace AddonShelf.Engine;

/// <summary>The log every component and service writes to: plain, warning and error lines, fanned out to sinks.</summary>
public interface ILog
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);
}
