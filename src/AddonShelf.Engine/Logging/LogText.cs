namespace AddonShelf.Engine;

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
