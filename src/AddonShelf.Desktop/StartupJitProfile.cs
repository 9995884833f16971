using System.Runtime;

namespace AddonShelf.Desktop;

/// <summary>
/// What the JIT compiled during the last start, kept in the state folder, so that the next start compiles it again on
/// a background thread while the window opens. ReadyToRun leaves generic code over our own structs (lists of pointer
/// events, label lines, drawn nodes …) to the JIT; without the profile the main thread compiled it between the window
/// opening and the first frame. The runtime checks the file and passes over one it cannot use, writes it anew when the
/// process ends, and writes nothing where the folder is missing or cannot be written: the one-window lock has made
/// the folder, privately, before this runs, or said why it could not.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string folder)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
