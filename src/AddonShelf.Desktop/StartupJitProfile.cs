using System.Runtime;
using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>
/// What the JIT compiled during the last start, kept in the state folder, so that the next start compiles it again on
/// a background thread while the window opens. ReadyToRun leaves generic code over our own structs (lists of pointer
/// events, label lines, drawn nodes …) to the JIT; without the profile the main thread compiled it between the window
/// opening and the first frame. The runtime checks the file and passes over one it cannot use, and writes it anew
/// when the process ends.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string folder, ILog log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"No start-up profile in {folder} ({e.Message}): this start compiles its code as it goes");
        }
    }
}
