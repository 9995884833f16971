namespace AddonShelf.App;

/// <summary>The popup that puts an install behind a rewarded video.</summary>
public sealed class WatchAdScreenController : BaseScreenController
{
    internal Action? shownCallback;
    internal Action? closedCallback;
}
