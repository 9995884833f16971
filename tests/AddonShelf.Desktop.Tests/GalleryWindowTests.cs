
namespace AddonShelf.Desktop.Tests;

/// <summary>The widget gallery in the real window, at two sizes, in Latin and Cyrillic.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GalleryWindowTests
{
    [SkippableTheory]
    [InlineData(450, 800)]
    [InlineData(720, 1280)]
    public void The_gallery_draws_every_widget_with_both_scripts_and_a_click_reaches_its_button(int width, int height)
    {
        Display.SkipUnlessAvailable();
        using var app = AppProcess.Start(new[] { "--gallery" });
        var first = app.WaitFor(s => s.Elements.Count > 0, "the gallery");
        // The window opens at 450 x 800; a resize to the size it has draws nothing new.
        var snap = (width, height) == (450, 800) ? first : app.Resize(width, height);
        var kinds = snap.Elements.Select(e => e.Kind).ToHashSet();
        foreach (var kind in new[] { "Button", "Toggle", "Label", "ScrollView", "Image" })
            Assert.Contains(kind, kinds);
        Assert.Contains(snap.Elements, e => e.Text != null && e.Text.Contains("Привет, мир"));
        Assert.All(snap.Elements.Where(e => e.Interactable), e => Assert.True(e.Rect.W > 0 && e.Rect.H > 0, e.Path));

        using (var shot = new Shot(app.Screenshot($"gallery-{width}x{height}")))
        {
            Assert.Equal((width, height), (shot.Width, shot.Height));
            // Text and pictures, not a blank window: many distinct colours on a sampled grid.
            var colours = new HashSet<int>();
            for (int y = 0; y < height; y += 7)
                for (int x = 0; x < width; x += 7)
                {
                    var c = shot[x, y];
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 20, $"only {colours.Count} colours drawn");
        }

        var toggle = snap.Elements.First(e => e.Kind == "Toggle" && e.Interactable);
        app.Click(toggle);
        app.WaitFor(s => s.Frame > snap.Frame && !s.Raw.Equals(snap.Raw), "the toggle to change what is drawn");
        Assert.False(app.HasExited);
    }
}
