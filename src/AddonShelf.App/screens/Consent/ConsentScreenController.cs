namespace AddonShelf.App;

/// <summary>The ad-consent screen of the first run.</summary>
public sealed class ConsentScreenController : BaseScreenController
{
    /// <summary>Run when the user has accepted; set by the window manager when it shows the screen.</summary>
    public Action? OnConsentClose { get; set; }
}
