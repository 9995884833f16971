namespace AddonShelf.App;

/// <summary>The language popup.</summary>
public sealed class LanguagePopupController : BaseScreenController
{
    /// <summary>Brings the popup's list to the selected language; called after the popup is shown.</summary>
    public void Show() { }
}
