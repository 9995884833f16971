namespace AddonShelf.Platform;

/// <summary>An exception's message as a clause inside a log line: without the trailing full stop.</summary>
internal static class ErrorText
{
    public static string Of(Exception e) => e.Message.TrimEnd().TrimEnd('.');
}
