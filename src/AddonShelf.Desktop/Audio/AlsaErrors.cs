using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AddonShelf.Desktop;

/// <summary>
/// ALSA prints every step of a failed device search to stderr ("ALSA lib confmisc.c:… cannot find card '0'"),
/// some forty lines on a machine without a sound card, before the audio start-up can say once that there is no
/// device. A handler of our own takes those lines instead. The library stays loaded by us, so the handler
/// outlives the audio backend's own load and unload of it.
/// </summary>
public static unsafe class AlsaErrors
{
    private static bool silenced;

    /// <summary>True when ALSA's error lines are taken by our handler (false where there is no ALSA).</summary>
    public static bool Silence()
    {
        if (silenced) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return false;
        var handler = (IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore;
        silenced = ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)(handler) == 0;
        return silenced;
    }

    // ALSA's handler is variadic; the format's arguments that follow are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
