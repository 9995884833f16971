using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The one page history of the app: which page was shown last, and a bounded list of the pages shown.</summary>
public sealed class UIPageController
{
    private readonly List<UIPage?> showed = new();
    private readonly int maxCountShowed;
    [Inject] private ILog? log = null; // set by the container's injection, through reflection

    public UIPageController(int maxCountShowed = 256) => this.maxCountShowed = maxCountShowed;

    /// <summary>The page registered last; one for the whole process.</summary>
    public static UIPage? ActiveNow { get; private set; }

    public IReadOnlyList<UIPage?> Showed => showed;
    public int MaxCountShowed => maxCountShowed;

    public void Show(UIPage? show)
    {
        log?.Info("Page -> " + (show?.ToString() ?? ""));
        if (showed.Count > maxCountShowed)
        {
            var last = showed[^1];
            showed.Clear();
            showed.Add(last);
        }
        showed.Add(show);
        ActiveNow = show;
    }

    public void Hide()
    {
        // Nothing in the app pops below two entries; if something does, keep the history rather than fail.
        if (showed.Count < 2)
        {
            log?.Warning($"Page history has {showed.Count} entr{(showed.Count == 1 ? "y" : "ies")}; nothing to go back to");
            return;
        }
        showed.RemoveAt(showed.Count - 1);
        ActiveNow = showed[^1];
    }

    /// <summary>For a fresh scene in the same process (tests, a restart of the scene).</summary>
    internal static void ResetActiveNow() => ActiveNow = null;
}
