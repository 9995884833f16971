using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

public class FrontContentTests
{
    private static readonly string[] FrontPages = { "LoadingScreen", "ConsentScreen", "MainMenu", "HelpScreen", "PrivacyScreen", "LanguagePopup" };

    [Fact]
    public void Every_text_of_the_front_screens_has_a_translation_in_every_language_of_the_table_with_english_first()
    {
        using var app = FrontApp.AtMainMenu();
        var table = app.Localization.GetTable("Translations")!;
        Assert.Equal("en", table.LocaleCodes[0]);
        Assert.Subset(table.LocaleCodes.ToHashSet(), new HashSet<string> { "en", "de", "ru", "es", "fr", "pt" });
        Assert.Equal("en", app.Localization.DefaultLocale.Code);
        var keys = FrontPages
            .SelectMany(p => app.Scene.Find("Canvas/" + p)!.GetComponentsInChildren<LocalizedText>(includeInactive: true))
            .Select(t => t.Key).Distinct().ToList();
        Assert.Contains("privacy_p_ads", keys);
        var missing = keys.SelectMany(k => table.LocaleCodes.Where(c => !table.TryGetEntry(k, c, out var t) || t.Trim().Length == 0)
            .Select(c => $"{k}/{c}")).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_language_popup_has_a_panel_for_each_language_of_the_string_table_in_the_same_order()
    {
        using var app = FrontApp.AtMainMenu();
        var view = app.Get<LanguagePopupView>("Canvas/LanguagePopup");
        Assert.Equal(app.Localization.AvailableLocales.Select(l => l.Code), view.LangCodes);
        Assert.Equal(view.LangCodes.Count, view.ScrollSnap.PanelCount);
    }

    [Fact]
    public void The_policy_text_links_the_two_policy_addresses_of_the_app_in_every_language()
    {
        using var app = FrontApp.AtMainMenu();
        var label = app.Get<Label>("Canvas/PrivacyScreen/scroll/content/privacy_p_ads");
        foreach (var locale in app.Localization.AvailableLocales)
        {
            app.Localization.SelectedLocale = locale;
            Assert.Equal(new[] { AppLinksDefaults.Admob, AppLinksDefaults.Vanta }, label.Links.Select(l => l.Id));
        }
    }
}

internal static class AppLinksDefaults
{
    public static string Admob => AddonShelf.Platform.AppLinks.Defaults.AdmobPolicy;
    public static string Vanta => AddonShelf.Platform.AppLinks.Defaults.VantaPrivacyPolicy;
}
