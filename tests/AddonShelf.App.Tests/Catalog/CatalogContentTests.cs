/*
 * Checks the content that ships with the catalog: the pictures of the mods, their copies in the
 * asset folder and the texts in the string table. The catalog is loaded once from the repository's
 * assets, and the data methods turn it into one test case per mod or per text key, so a new mod is
 * covered as soon as it is in the catalog. Two tests also feed bad input to the picture code and
 * check that the error names the culprit.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class CatalogContentTests
{
    /// <summary>
    /// Read while the theories list their cases, so a catalog that cannot be loaded fails them
    /// before a single case runs.
    /// </summary>
    private static readonly IReadOnlyList<ModCatalog.Entry> Catalog = ModCatalog.Load(Path.Combine(AppHarness.RepoAssets, ModCatalog.FILE_NAME));

    public static IEnumerable<object[]> ModIds() => Catalog.Select(e => new object[] { e.Id });

    [Theory]
    [MemberData(nameof(ModIds))]
    public void Every_mod_has_a_16_pixel_icon_and_at_least_two_32_pixel_pictures_that_are_drawn_and_differ(string id)
    {
        var set = ModPictures.Load(AppHarness.RepoAssets, id);
        Assert.Equal((16, 16), (set.Icon.Width, set.Icon.Height));
        Assert.True(set.Pictures.Count >= 2);
        Assert.All(set.Pictures, p => Assert.Equal((32, 32), (p.Width, p.Height)));
        foreach (var t in set.Pictures.Append(set.Icon))
        {
            var px = t.Pixels!;
            // Pixels holds four bytes per pixel with the opacity last, so pixel i has its opacity
            // at i * 4 + 3. A 16 by 16 icon has 1024 bytes and 256 pixels, of which at least 64
            // must be fully opaque; a 32 by 32 picture needs 256 of 1024.
            int opaque = Enumerable.Range(0, px.Length / 4).Count(i => px[i * 4 + 3] == 255);
            int colours = Enumerable.Range(0, px.Length / 4).Select(i => (px[i * 4], px[i * 4 + 1], px[i * 4 + 2])).Distinct().Count();
            Assert.True(opaque >= t.Width * t.Height / 4, $"{t.Key} is mostly empty");
            Assert.True(colours >= 4, $"{t.Key} has only {colours} colours");
        }
        // Distinct keys alone would not notice the same drawing saved under two names, so the
        // first two pictures are also compared by their pixels.
        Assert.False(set.Pictures[0].Pixels!.SequenceEqual(set.Pictures[1].Pixels!));
        Assert.Equal(set.Pictures.Select(p => p.Key).Distinct().Count(), set.Pictures.Count);
    }

    [Fact]
    public void The_build_puts_exactly_the_pictures_of_content_art_into_the_asset_folder()
    {
        var sources = Path.Combine(AppHarness.RepoRoot, "content", "art");
        var copies = Path.Combine(AppHarness.RepoAssets, "art");
        var expected = Directory.EnumerateFiles(sources, "*.txt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(sources, f)).Order().ToList();
        Assert.NotEmpty(expected);
        // The sources are filtered to text files but the copies are not, so a leftover or foreign
        // file in the asset folder fails here as well as a missing one. Both lists hold sorted
        // relative paths, which makes them comparable.
        Assert.Equal(expected, Directory.EnumerateFiles(copies, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(copies, f)).Order());
        Assert.All(expected, f => Assert.Equal(File.ReadAllText(Path.Combine(sources, f)), File.ReadAllText(Path.Combine(copies, f))));
    }

    [Fact]
    public void A_mod_without_a_folder_of_pictures_is_refused_with_the_place_it_was_looked_for()
    {
        // ThrowsAny also accepts the subclasses of IOException, such as those for a missing file
        // or a missing folder.
        var e = Assert.ThrowsAny<IOException>(() => ModPictures.Load(AppHarness.RepoAssets, "a_new_mod"));
        Assert.Contains(Path.Combine("art", "mods", "a_new_mod", "icon.txt"), e.Message);
    }

    [Fact]
    public void A_sprite_with_a_character_its_palette_lacks_is_refused()
    {
        var p = new PixelArt(4, 4);
        // The two characters fit the 4 by 4 canvas at 0, 0, so the missing palette entry is the
        // one thing left to refuse.
        var e = Assert.Throws<ArgumentException>(() => p.Sprite(new[] { "ab" }, new() { ['a'] = 0xFFFFFF }, 0, 0));
        Assert.Contains("'b'", e.Message);
    }

    public static IEnumerable<object[]> CatalogKeys()
    {
        var keys = new List<string>
        {
            "mods_hint", "desc_how_title", "desc_tips_title", "btn_install", "install_auto", "install_auto_hint", "install_manual",
            "install_manual_hint", "btn_versions", "btn_rate", "btn_back_to_mods", "title_install", "title_install_result",
            "msg_not_installed", "msg_install_failed", "review_card_store", "review_card_title", "review_card_subtitle",
            "review_card_not_now", "review_card_submit",
            InstallScreenResultController.HANDED_TITLE, InstallScreenResultController.HANDED_TEXT,
            InstallScreenResultController.INSTALLED_TITLE, InstallScreenResultController.INSTALLED_TEXT,
            InstallScreenResultController.FAILED_TITLE, InstallScreenResultController.FAILED_TEXT,
        };
        for (int id = 0; id < Catalog.Count; id++)
        {
            var m = Catalog[id].Id;
            // The texts are keyed by the mod's own id, but the versions by its position counted
            // from 1: the mod at position 2 has versions_3. Reordering the catalog therefore means
            // moving the versions texts too.
            keys.AddRange(new[] { $"mod_{m}_title", $"mod_{m}_summary", $"mod_{m}_p1", $"mod_{m}_p2", $"mod_{m}_p3", $"mod_{m}_pic1", $"mod_{m}_pic2", $"versions_{id + 1}" });
        }
        return keys.Select(k => new object[] { k });
    }

    [Theory]
    [MemberData(nameof(CatalogKeys))]
    public void Every_catalog_text_is_written_in_every_language_of_the_table(string key)
    {
        var localization = Localization.FromAssets(new AppFolders(new Dictionary<string, string?> { ["ADDONSHELF_ASSETS_DIR"] = AppHarness.RepoAssets }, AppContext.BaseDirectory),
            new Log(new MemoryLogSink()));
        var table = localization.GetTable(Localization.TranslationsTable)!;
        table.TryGetEntry(key, "en", out var english);
        Assert.False(string.IsNullOrWhiteSpace(english), $"{key} has no English text");
        // Skipping the first code relies on English standing first in the table. Anywhere else, it
        // would be compared with itself below and fail.
        foreach (var code in table.LocaleCodes.Skip(1))
        {
            table.TryGetEntry(key, code, out var text);
            Assert.False(string.IsNullOrWhiteSpace(text), $"{key} has no {code} text");
            // Short texts may rightly be the same in two languages, so only those of 13 characters
            // or more must differ from the English, which catches a text copied over untranslated.
            if (english!.Length > 12 && !key.StartsWith("app_")) Assert.NotEqual(english, text);
        }
    }
}
