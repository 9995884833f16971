namespace AddonShelf.App;

/// <summary>The privacy-policy screen.</summary>
public sealed class PrivacyScreenController : BaseScreenControllerWithClose { }
