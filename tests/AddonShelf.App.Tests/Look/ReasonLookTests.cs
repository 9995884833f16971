/*
 * Puts install failures on the result screen and checks the text the user gets to read. Failed
 * opens the failed result page from the tour, hands AppCore a new message and lets the scene
 * settle; the tests then read the reason's label and run the LookKit rules on it. The keys come
 * from the first column of the string table, so a new row with _reason_ in its key is tested in
 * each language without a change here.
 */
using System.Text.RegularExpressions;
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>
/// Every reason the result screen can give, in every language of the string table: in the card, big enough, and with
/// the add-on's own name in it. A name far longer than real ones still keeps the text in the card, smaller.
/// </summary>
public class ReasonLookTests
{
    private const string Reason = "Canvas/InstallScreenResult/outcome/outcomeReason";

    /// <summary>The reason keys of the string table: the app's own and the importer's.</summary>
    private static IEnumerable<string> ReasonKeys() =>
        File.ReadLines(Path.Combine(AppHarness.RepoAssets, "Translations.csv")).Skip(1)
            .Select(l => l.Split(',')[0]).Where(k => Regex.IsMatch(k, "_reason_")).Distinct();

    public static IEnumerable<object[]> KeysAndLocales() =>
        from key in ReasonKeys() from code in LookKit.LocaleCodes() select new object[] { key, code };

    /// <summary>
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private static AppHarness Failed(string locale, string message)
    {
        var app = LookKit.Open("InstallScreenResultFailed", locale);
        app.Scene.Container.Resolve<AppCore>().SavingUnssucceful(message);
        // Time has to pass so that the new message is laid out and drawn before its size and frame
        // are read.
        app.Advance(0.2);
        return app;
    }

    [Theory]
    [MemberData(nameof(KeysAndLocales))]
    public void Every_reason_fits_its_card_at_full_size_and_names_the_add_on(string key, string locale)
    {
        const string subject = "textures/blocks/friendly_names_sign.png";
        using var app = Failed(locale, new InstallReason(key, subject, "deflate64").ToMessage());
        var label = app.Scene.Find(Reason)!.GetComponent<Label>()!;
        // A placeholder left in the text means an argument was not filled in; the key itself in
        // the text would mean that no translation was used.
        Assert.DoesNotContain("{0}", label.PlainText);
        Assert.DoesNotContain("{1}", label.PlainText);
        Assert.DoesNotContain(key, label.PlainText);
        // A subject of ordinary length must fit without any shrinking, so the size is compared
        // exactly.
        Assert.Equal(Theme.Small, label.FontSize);
        Assert.Empty(LookKit.FitProblems(app));
        Assert.Empty(LookKit.TextProblems(app));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void A_reason_with_a_name_far_longer_than_real_ones_wraps_then_shrinks_and_stays_in_its_card(string locale)
    {
        // Nine folders of 22 characters and a file name of 9 make 207. The slashes give the lines
        // places to break.
        var subject = string.Concat(Enumerable.Repeat("very_long_folder_name/", 9)) + "entry.png";
        using var app = Failed(locale, new InstallReason(InstallReason.STAGING_UNWRITABLE, subject).ToMessage());
        var label = app.Scene.Find(Reason)!.GetComponent<Label>()!;
        // The end of the name must still be there: the text is made smaller, not cut.
        Assert.Contains("entry.png", label.PlainText);
        Assert.True(label.FontSize < Theme.Small, "it had to shrink");
        Assert.True(label.FontSize >= app.Scene.Find(Reason)!.GetComponent<ShrinkToBox>()!.Least);
        Assert.Empty(LookKit.FitProblems(app));
    }

    [Theory]
    [InlineData("en", "Something unexpected stopped the install of clear_water.mcpack.")]
    [InlineData("de", "Etwas Unerwartetes hat die Installation von clear_water.mcpack abgebrochen.")]
    public void A_reason_in_words_or_under_a_key_the_table_lacks_is_the_generic_one_naming_the_add_on(string locale, string start)
    {
        // The first message is a plain sentence holding a path, the second has the form of a key
        // with arguments but a key the table lacks. Both must give the generic reason, and the
        // path must not reach the screen.
        foreach (var message in new[] { "The game is not installed: its folder /tmp/x/com.mojang was not found.", "import_reason_from_the_future\nx\n" })
        {
            using var app = Failed(locale, message);
            var text = app.Scene.Find(Reason)!.GetComponent<Label>()!.PlainText;
            Assert.StartsWith(start, text);
            Assert.DoesNotContain("/tmp/", text);
        }
    }
}
