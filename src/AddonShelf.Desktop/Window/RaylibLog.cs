using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AddonShelf.Engine;
using Raylib_cs;

namespace AddonShelf.Desktop;

/// <summary>
/// Raylib's own messages, routed into the app's log instead of straight to stderr: its warnings and errors become
/// the log's warnings, its chatter (the info lines of every texture and shader) is dropped. The audio device's
/// start-up reports through <see cref="RaylibAudioPlayer"/> in a line of its own, so Raylib's audio lines on
/// that thread are held back meanwhile.
/// </summary>
public static unsafe class RaylibLog
{
    private static ILog? target;

    [ThreadStatic] private static bool audioQuiet;

    /// <summary>Sends Raylib's messages to <paramref name="log"/> from now on (the last call wins: one log per process).</summary>
    public static void RouteTo(ILog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>While the returned scope lives, this thread's audio messages from Raylib are not logged.</summary>
    public static Scope QuietAudio() => new();

    public readonly struct Scope : IDisposable
    {
        public Scope() => audioQuiet = true;
        public void Dispose() => audioQuiet = false;
    }

    /// <summary>What Raylib's message turns into: the log line, or null for one that is left out.</summary>
    internal static string? LineFor(TraceLogLevel level, string message, bool quietAudio)
    {
        if (level < TraceLogLevel.Warning || level == TraceLogLevel.None) return null;
        if (quietAudio && message.StartsWith("AUDIO:", StringComparison.Ordinal)) return null;
        return "Raylib: " + message;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = LineFor((TraceLogLevel)level, Logging.GetLogMessage((IntPtr)text, (IntPtr)args), audioQuiet);
            if (line != null) target?.Warning(line);
        }
        catch (Exception)
        {
            // Nothing may be thrown back into native code; a message that cannot be formatted is left out.
        }
    }
}
