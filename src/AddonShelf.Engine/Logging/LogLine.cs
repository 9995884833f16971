/*
 * Carries one log entry; its text form prefixes the level but leaves Time out.
 */
namespace AddonShelf.Engine;

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"Warning: {Text}",
        LogLevel.Error => $"Error: {Text}",
        _ => Text,
    };
}
