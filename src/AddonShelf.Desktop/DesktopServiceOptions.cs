using AddonShelf.Platform;

namespace AddonShelf.Desktop;

/// <summary>What the window and the frame benchmark choose differently when they make the desktop services.</summary>
public sealed record DesktopServiceOptions
{
    /// <summary>The window's title, which the plugin host's activity carries.</summary>
    public string Title { get; init; } = "AddonShelf";
    /// <summary>The game's data folder; when not given, ADDONSHELF_GAME_DIR, the folder chosen in the app or the usual
    /// place on this OS.</summary>
    public string? GameFolder { get; init; }
    /// <summary>How the test ads behave; read from the config folder and ADDONSHELF_TEST_ADS when not given.</summary>
    public TestAdsConfig? TestAds { get; init; }
    /// <summary>The user's languages for the start-up choice; the system's when not given.</summary>
    public IReadOnlyList<string>? PreferredLocales { get; init; }
    /// <summary>How the simulated store review answers; from ADDONSHELF_STORE_REVIEW when not given.</summary>
    public StoreReviewOptions? StoreReview { get; init; }
    /// <summary>Whether the app's content (catalog, pictures, sounds) is read beside the services; the widget
    /// gallery needs none.</summary>
    public bool LoadContent { get; init; } = true;
    /// <summary>Where files the user opens with the app arrive; a fresh inbox when not given.</summary>
    public FileInbox? Files { get; init; }
    /// <summary>Whether the help screen may write the desktop's menu entry for this executable (the window: yes).</summary>
    public bool DesktopMenu { get; init; }
}
