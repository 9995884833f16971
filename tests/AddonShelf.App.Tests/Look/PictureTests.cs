/*
 * Checks the pictures of the mods, the app icon and the button icons, both as loaded from the
 * repository's asset folder and as shown by a running scene. The catalog is loaded once for the
 * class, and its order matters: the scene's mod0, mod1 and so on are matched to entries by
 * position. Opaque measures how much of a picture is drawn, which catches files that load but are
 * almost blank.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>Every mod of the catalog has pictures of its own, and the window and buttons have their icons.</summary>
public class PictureTests
{
    private static readonly IReadOnlyList<ModCatalog.Entry> Catalog =
        ModCatalog.Load(Path.Combine(AppHarness.RepoAssets, ModCatalog.FILE_NAME));

    [Fact]
    public void Every_mod_has_its_own_icon_and_at_least_two_pictures()
    {
        var icons = new List<byte[]>();
        // An empty catalog would let the loop below pass without testing anything.
        Assert.NotEmpty(Catalog);
        foreach (var entry in Catalog)
        {
            Assert.True(File.Exists(Path.Combine(AppHarness.RepoRoot, "content", "art", "mods", entry.Id, "icon.txt")), $"{entry.Id} has no pictures of its own");
            var set = ModPictures.Load(AppHarness.RepoAssets, entry.Id);
            // Raw pixel bytes are compared with those of the entries before it, so each pair is
            // compared once and a copied icon is found even under another key.
            Assert.False(icons.Any(i => i.SequenceEqual(set.Icon.Pixels!)), $"{entry.Id} shares its icon with another mod");
            icons.Add(set.Icon.Pixels!);
            Assert.True(set.Pictures.Count >= 2, $"{entry.Id} has {set.Pictures.Count} pictures");
            Assert.All(set.Pictures.Append(set.Icon), t => Assert.True(t.PixelArt && Opaque(t) > 0.1, $"{t.Key} is nearly empty"));
        }
    }

    [Fact]
    public void The_scene_shows_each_mod_its_own_pictures_from_the_asset_folder()
    {
        using var app = new AppHarness().Start();
        for (int id = 0; id < Catalog.Count; id++)
        {
            // The number in the object's name is the index in the catalog; the entry's own Id only
            // picks the files to load.
            var shown = app.Scene.Find($"Canvas/ModSelectionScreen/scroll/content/mod{id}/descriptionButton/picture/icon")!.GetComponent<Image>()!.Texture!;
            Assert.Equal(ModPictures.Load(AppHarness.RepoAssets, Catalog[id].Id).Icon.Pixels, shown.Pixels);
        }
        Assert.Empty(app.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_icons_are_pixel_art_with_something_drawn()
    {
        foreach (var icon in new[] { AppIcon.Picture, Icons.Back, Icons.Globe, Icons.Download })
        {
            Assert.NotNull(icon.Pixels);
            Assert.True(icon.PixelArt);
            Assert.InRange(Opaque(icon), 0.25, 1.0);
        }
        Assert.Equal(AppIcon.Size, AppIcon.Picture.Width);
    }

    [Fact]
    public void Buttons_with_an_icon_keep_their_caption_clear_of_it()
    {
        using var app = LookKit.Open("ModSelectionScreen", "de");
        var button = app.Scene.Find("Canvas/ModSelectionScreen/header/closeButton")!;
        var icon = button.Find("icon")!.Rect().WindowRect;
        var caption = button.Find("Label")!.Rect().WindowRect;
        // Both rects are in window pixels; a caption that starts exactly at the icon's right edge
        // passes.
        Assert.True(caption.X >= icon.Right, $"the caption starts at {caption.X}, inside the icon ending at {icon.Right}");
    }

    /// <summary>The share of pixels that are not transparent.</summary>
    private static double Opaque(Texture t)
    {
        var px = t.Pixels!;
        int n = 0;
        // A pixel takes four bytes with alpha last, so the walk starts at 3 and steps by 4. With
        // 256 pixels of which 64 have any alpha, the share is 0.25.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 0) n++;
        return n / (double)(t.Width * t.Height);
    }
}
