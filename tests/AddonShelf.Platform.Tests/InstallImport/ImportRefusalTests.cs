using System.Text.RegularExpressions;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

public class ImportRefusalTests
{
    private static readonly StringTable Table =
        StringTableCsv.Load(StringTableCsvTests.RepositoryFile("assets", "Translations.csv"), "Translations", new Log());

    public static TheoryData<ImportReason> Reasons()
    {
        var data = new TheoryData<ImportReason>();
        foreach (var r in Enum.GetValues<ImportReason>()) data.Add(r);
        return data;
    }

    private static string[] Placeholders(string text) =>
        Regex.Matches(text, @"\{\d\}").Select(m => m.Value).Order().ToArray();

    [Theory]
    [MemberData(nameof(Reasons))]
    public void Every_reason_has_its_text_in_every_language_with_the_same_places_for_the_names(ImportReason reason)
    {
        var key = ImportRefusal.KeyOf(reason);
        Assert.Matches("^import_reason_[a-z]+(_[a-z]+)*$", key);
        Assert.True(Table.TryGetEntry(key, "en", out var english), $"no row {key}");
        Assert.Equal(ImportRefusal.EnglishTemplate(reason), english);
        foreach (var code in Table.LocaleCodes)
        {
            Assert.True(Table.TryGetEntry(key, code, out var text) && text.Length > 0, $"{key} has no {code} text");
            Assert.Equal(Placeholders(english), Placeholders(text));
        }
    }

    [Fact]
    public void The_string_table_holds_no_reason_the_importer_does_not_have()
    {
        var known = Enum.GetValues<ImportReason>().Select(ImportRefusal.KeyOf).ToHashSet();
        Assert.DoesNotContain(Table.Keys, k => k.StartsWith(ImportRefusal.KeyPrefix) && !known.Contains(k));
    }

    [Fact]
    public void A_refusal_travels_through_the_callback_message_and_fills_a_translated_text()
    {
        var refusal = new ImportRefusal(ImportReason.NamesDifferInCase, "Texture.png", "texture\n.png");
        var back = ImportRefusal.FromCallbackMessage(refusal.ToCallbackMessage());

        Assert.Equal((ImportReason.NamesDifferInCase, "Texture.png", "texture?.png"), (back.Reason, back.Subject, back.Detail));
        Assert.True(Table.TryGetEntry(back.StringKey, "de", out var german));
        Assert.Equal("Das Add-on enthält „Texture.png“ und „texture?.png“, Namen, die sich nur in der Groß- und Kleinschreibung " +
                     "unterscheiden; das Spiel hielte sie für dieselbe Datei.", back.Fill(german));
    }

    [Theory]
    [InlineData("The add-on Foo.mcpack could not be saved in the app's folder: disk full")]
    [InlineData("import_reason_no_such_reason\nx\n")]
    [InlineData("")]
    [InlineData(null)]
    public void A_message_that_is_no_refusal_reads_as_a_plain_failure(string? message)
    {
        var refusal = ImportRefusal.FromCallbackMessage(message);
        Assert.Equal((ImportReason.Failed, "", ""), (refusal.Reason, refusal.Subject, refusal.Detail));
    }
}
