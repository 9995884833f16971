/*
 * Checks the texts of the front screens against the string table. The first class starts the app
 * and compares the scene with the table: keys, language panels and policy links. The second needs
 * no app: it loads the table straight from the repository's assets and searches every entry for
 * words that do not suit a desktop program. A small helper gives the link test the app's own
 * policy addresses.
 */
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
        // Assert.Subset takes the superset first: the table must hold these six codes and may hold
        // more.
        Assert.Subset(table.LocaleCodes.ToHashSet(), new HashSet<string> { "en", "de", "ru", "es", "fr", "pt" });
        Assert.Equal("en", app.Localization.DefaultLocale.Code);
        // Inactive objects have to be included, because at this point only the main menu is
        // visible and the other pages would yield no keys.
        var keys = FrontPages
            .SelectMany(p => app.Scene.Find("Canvas/" + p)!.GetComponentsInChildren<LocalizedText>(includeInactive: true))
            .Select(t => t.Key).Distinct().ToList();
        // A known key guards the search itself: if the walk found nothing, the list of missing
        // texts would be empty and the test would pass.
        Assert.Contains("privacy_p_ads", keys);
        // A text counts as missing when the entry is absent or only white space. Each gap is
        // listed as key/code, so a failure names them all together.
        var missing = keys.SelectMany(k => table.LocaleCodes.Where(c => !table.TryGetEntry(k, c, out var t) || t.Trim().Length == 0)
            .Select(c => $"{k}/{c}")).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_language_popup_has_a_panel_for_each_language_of_the_string_table_in_the_same_order()
    {
        using var app = FrontApp.AtMainMenu();
        var view = app.Get<LanguagePopupView>("Canvas/LanguagePopup");
        // The order matters as well as the set, since the popup finds a panel's language by its
        // index in LangCodes.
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
            // Selecting the locale makes the label take its new text, so the links are read anew
            // for each language and must keep their order.
            app.Localization.SelectedLocale = locale;
            Assert.Equal(new[] { AppLinksDefaults.Admob, AppLinksDefaults.Vanta }, label.Links.Select(l => l.Id));
        }
    }
}

public class DesktopWordsTests
{
    private static readonly AddonShelf.Platform.StringTable Table = LoadTable();

    private static AddonShelf.Platform.StringTable LoadTable()
    {
        // The folders are built from this dictionary, so the table comes from the repository's
        // assets whatever is set on the machine running the test.
        var folders = new AddonShelf.Platform.AppFolders(new Dictionary<string, string?>
        {
            ["ADDONSHELF_ASSETS_DIR"] = AppHarness.RepoAssets, ["HOME"] = Path.GetTempPath(),
        }, AppContext.BaseDirectory);
        return AddonShelf.Platform.Localization.FromAssets(folders, new Log()).GetTable("Translations")!;
    }

    /// <summary>
    /// Pairs each key with each language. A missing entry becomes an empty text, which none of the
    /// word patterns below can match.
    /// </summary>
    private static IEnumerable<(string Key, string Code, string Text)> Entries() =>
        Table.Keys.SelectMany(k => Table.LocaleCodes.Select(c => (k, c, Table.TryGetEntry(k, c, out var t) ? t : "")));

    // The words of a touch screen in each language: a mouse clicks and drags.
    [Theory]
    [InlineData("en", @"\b(tap|taps|tapping|swipe|swiping|touch)\b")]
    [InlineData("de", @"\b(tippe|tippen|wisch\w*|berühr\w*)\b")]
    [InlineData("ru", @"(коснит\w*|прикосн\w*|смахн\w*|листан\w*|проведите)")]
    [InlineData("es", @"\b(toca|tocar|toque|desliza\w*)\b")]
    [InlineData("fr", @"\b(touchez|toucher|appuyez|balayez)\b")]
    [InlineData("pt", @"\b(toque|tocar|toca|deslize|deslizando)\b")]
    public void Texts_speak_of_clicking_not_of_tapping_or_swiping(string code, string touchWords)
    {
        // Word boundaries in a pattern keep it to whole words: "tap" is found, "tape" is not. The
        // Russian pattern has none, so it also matches inside longer words.
        var found = Entries().Where(e => e.Code == code && System.Text.RegularExpressions.Regex.IsMatch(e.Text, touchWords,
            System.Text.RegularExpressions.RegexOptions.IgnoreCase)).Select(e => $"{e.Key}: {e.Text}").ToList();
        Assert.Empty(found);
    }

    [Theory]
    [InlineData("en", @"\b(device|phone|tablet|desktop edition)\b")]
    [InlineData("de", @"(Gerät|Handy|Telefon|Desktop-Ausgabe)")]
    [InlineData("ru", @"(устройств|телефон|планшет)")]
    [InlineData("es", @"\b(dispositivo|teléfono|móvil|escritorio)\b")]
    [InlineData("fr", @"\b(appareil|téléphone|mobile|bureau)\b")]
    [InlineData("pt", @"\b(dispositivo|telefone|celular)\b")]
    public void The_machine_is_called_the_computer_throughout(string code, string otherWords)
    {
        // The German and Russian patterns work without word boundaries and so catch inflected
        // forms too, such as "Geräte" through "Gerät".
        var found = Entries().Where(e => e.Code == code && System.Text.RegularExpressions.Regex.IsMatch(e.Text, otherWords,
            System.Text.RegularExpressions.RegexOptions.IgnoreCase)).Select(e => $"{e.Key}: {e.Text}").ToList();
        Assert.Empty(found);
    }

    [Fact]
    public void The_help_screen_names_the_two_install_ways_as_the_install_screen_does()
    {
        foreach (var code in Table.LocaleCodes)
        {
            // A missing key gives a text naming that key, so two gaps cannot pass as equal: "1.
            // (no install_auto)" differs from "(no help_h_open)".
            string Text(string key) => Table.TryGetEntry(key, code, out var t) ? t : $"(no {key})";
            Assert.Equal("1. " + Text("install_auto"), Text("help_h_open"));
            Assert.Equal("2. " + Text("install_manual"), Text("help_h_manual"));
        }
    }
}

internal static class AppLinksDefaults
{
    public static string Admob => AddonShelf.Platform.AppLinks.Defaults.AdmobPolicy;
    public static string Vanta => AddonShelf.Platform.AppLinks.Defaults.VantaPrivacyPolicy;
}
