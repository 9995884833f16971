/*
 * Holds live pages to the look rules of LookKit and checks the colour arithmetic those rules rest
 * on. Each page test opens an app of its own with LookKit.Open, which starts the scene and lets
 * time pass so that a frame is drawn, then collects problems from the draw list or from the label
 * boxes. The page tests over PagesAndLocales run once per pair of tour page and language, so a
 * translation that is too long fails under its own name. The contrast and mixing tests need no
 * app.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>
/// Every page of the tour in every language of the string table, read from the frame the window would draw:
/// text large enough, dark or light enough against what lies under it, and inside its label's box.
/// </summary>
public class LookTests
{
    public static IEnumerable<object[]> PagesAndLocales() =>
        from page in PageTour.PageNames from code in LookKit.LocaleCodes() select new object[] { page, code };

    [Theory]
    [MemberData(nameof(PagesAndLocales))]
    public void Every_text_is_big_enough_and_stands_out_from_what_is_under_it(string page, string locale)
    {
        using var app = LookKit.Open(page, locale);
        var problems = LookKit.TextProblems(app);
        Assert.True(problems.Count == 0, $"{page} in {locale}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(PagesAndLocales))]
    public void Every_text_fits_inside_its_box(string page, string locale)
    {
        using var app = LookKit.Open(page, locale);
        var problems = LookKit.FitProblems(app);
        Assert.True(problems.Count == 0, $"{page} in {locale}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_main_menu_fits_windows_of_every_shape(int width, int height)
    {
        using var app = LookKit.Open("MainMenu", "en", width, height);
        Assert.Empty(LookKit.TextProblems(app));
        Assert.Empty(LookKit.FitProblems(app));
        // The half pixel below leaves room for rounding when the canvas is scaled to the window;
        // 1280x720 is the case wider than it is high.
        var canvas = app.Scene.Find("Canvas")!.GetComponent<Canvas>()!.WindowArea;
        Assert.True(canvas.W <= width + 0.5f && canvas.H <= height + 0.5f, $"the canvas {canvas} leaves the {width}x{height} window");
    }

    [Fact]
    public void Every_page_shows_something_on_its_own_opening()
    {
        foreach (var page in PageTour.PageNames)
        {
            using var app = LookKit.Open(page, "en");
            // A tour name may extend the name of the scene page it opens, as
            // InstallScreenResultFailed extends InstallScreenResult, so the match is by prefix. A
            // visible InstallScreen is accepted as well.
            Assert.Contains(app.VisiblePages(), p => page.StartsWith(p, StringComparison.Ordinal) || p == "InstallScreen");
            Assert.Contains(app.Host.LastDrawList.Commands, c => c is DrawText);
        }
    }

    [Theory]
    [MemberData(nameof(PagesAndLocales))]
    public void Every_header_title_follows_one_size_rule(string page, string locale)
    {
        using var app = LookKit.Open(page, locale);
        // A page without header/title yields null, which OfType drops, so such a page passes with
        // an empty list.
        var titles = app.Scene.Find("Canvas")!.Children.Where(p => p.ActiveSelf)
            .Select(p => p.Find("header/title")?.GetComponent<Label>()).OfType<Label>().ToList();
        foreach (var title in titles)
        {
            // The title size, unless the words do not fit between the header's buttons at it; then the largest that fits.
            var fit = title.SceneObject.GetComponent<ShrinkToFit>()!;
            Assert.Equal((Theme.Title, Theme.Small), (fit.Largest, fit.Least));
            float width = title.SceneObject.GetComponent<UiRect>()!.Size.X;
            // Measured in design units, like the rect's own size, so the canvas scale plays no
            // part.
            float atTitle = app.Host.Ui.Measurer.MeasureWidth(title.PlainText, Theme.Title);
            if (atTitle <= width) Assert.Equal(Theme.Title, title.FontSize);
            else Assert.InRange(title.FontSize, Theme.Small, Theme.Title - 1);
        }
    }

    [Theory]
    [InlineData(0x1E1E1E, 0xF4EBD9, 14.0, 15.5)]
    [InlineData(0xFFFFFF, 0x3E7A1E, 5.0, 5.6)]
    [InlineData(0x777777, 0x777777, 1.0, 1.0)]
    public void The_contrast_ratio_follows_the_luminance_of_both_colours(uint fore, uint back, double low, double high)
    {
        // Contrast adds 0.05 to both luminances and divides the lighter by the darker, so two
        // equal colours give exactly 1, whichever is the text.
        double r = LookKit.Contrast(Rgba.Hex(fore), Rgba.Hex(back));
        Assert.InRange(r, low, high);
    }

    [Fact]
    public void A_half_transparent_fill_is_mixed_with_what_lies_under_it()
    {
        var mixed = LookKit.Over(new Rgba(0, 0, 0, 128), Rgba.White);
        // Alpha 128 is 128/255, about 0.502, so black over white leaves 255 × 0.498 = 127; the
        // range allows one step either way.
        Assert.InRange(mixed.R, 126, 128);
        Assert.Equal(Rgba.White, LookKit.Over(Rgba.Transparent, Rgba.White));
    }
}
