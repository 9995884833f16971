namespace AddonShelf.Engine;

public interface ILogSink
{
    void Write(LogLine line);
}
