using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>Command-line options: <c>--page NAME</c> opens a screen right after start-up (screenshots, checks);
/// <c>--gallery</c> shows every widget of the engine instead of the app.</summary>
public sealed record StartOptions(string? StartPage, bool Gallery)
{
    public static StartOptions Parse(IReadOnlyList<string> args, ILog log)
    {
        string? page = null;
        bool gallery = false;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--page" && i + 1 < args.Count) page = args[++i];
            else if (args[i] == "--gallery") gallery = true;
            else log.Warning($"Unknown option {args[i]}; it is ignored");
        }
        return new StartOptions(page, gallery);
    }
}
