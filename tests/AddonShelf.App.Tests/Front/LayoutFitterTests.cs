using System.ComponentModel;
using System.Numerics;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class LayoutFitterTests
{
    [Theory]
    [InlineData(1000, 500, 456, 228)]
    [InlineData(500, 1000, 133, 266)]
    [InlineData(1920, 1080, 456, 256.5)]
    [InlineData(912, 532, 456, 266)]
    [InlineData(100, 100, 266, 266)]
    public void ImageAutoFit_fits_the_picture_into_the_default_box_and_gives_the_parent_its_size(int w, int h, float width, float height)
    {
        var host = new HeadlessHost();
        var frame = host.CreateCanvas().AddChild("frame");
        frame.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var picture = frame.AddChild("picture");
        picture.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        picture.AddComponent<Image>().Texture = new Texture("p", w, h);
        picture.AddComponent<ImageAutoFit>();
        host.Start(); // the fit runs on the first frame

        var rect = picture.GetComponent<UiRect>()!;
        Assert.Equal(width, rect.Size.X, 3);
        Assert.Equal(height, rect.Size.Y, 3);
        Assert.Equal(rect.SizeDelta, frame.GetComponent<UiRect>()!.SizeDelta);
        Assert.Empty(host.LogSink.Texts(LogLevel.Error));
    }

    [Fact]
    public void ImageAutoFit_keeps_an_authored_box_and_can_be_run_again_for_a_new_picture()
    {
        var host = new HeadlessHost();
        var frame = host.CreateCanvas().AddChild("frame");
        frame.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var picture = frame.AddChild("picture");
        picture.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var image = picture.AddComponent<Image>();
        image.Texture = new Texture("wide", 400, 100);
        picture.AddComponent<ImageAutoFit>().Set("neededWidth", 200f).Set("neededHeight", 200f);
        host.Start();
        Assert.Equal(new Vector2(200, 50), picture.GetComponent<UiRect>()!.Size);

        image.Texture = new Texture("tall", 100, 400);
        picture.GetComponent<ImageAutoFit>()!.SetAutoSize();
        Assert.Equal(new Vector2(50, 200), picture.GetComponent<UiRect>()!.Size);
        Assert.Equal(new Vector2(50, 200), frame.GetComponent<UiRect>()!.Size);
    }

    [Theory]
    [InlineData(1080, 2340, 0, 0, 1080, 2340, 0, 0, 1, 1)]
    [InlineData(1080, 2340, 0, 80, 1080, 2200, 0, 0.0342, 1, 0.9744)]
    [InlineData(450, 800, 20, 0, 410, 760, 0.0444, 0, 0.9556, 0.95)]
    public void SafeZoneFitter_anchors_the_rectangle_to_the_safe_area_and_leaves_its_offsets(int sw, int sh,
        float x, float y, float w, float h, double minX, double minY, double maxX, double maxY)
    {
        var host = new HeadlessHost(sw, sh);
        host.Screen.SafeArea = new RectF(x, y, w, h);
        var page = host.CreateCanvas().AddChild("page");
        var rect = page.AddComponent<UiRect>().Stretch(10, 20, 30, 40);
        var (position, size) = (rect.AnchoredPosition, rect.SizeDelta);
        page.AddComponent<SafeZoneFitter>();
        host.Start();

        Assert.Equal(minX, Math.Round(rect.AnchorMin.X, 4));
        Assert.Equal(minY, Math.Round(rect.AnchorMin.Y, 4));
        Assert.Equal(maxX, Math.Round(rect.AnchorMax.X, 4));
        Assert.Equal(maxY, Math.Round(rect.AnchorMax.Y, 4));
        Assert.Equal(position, rect.AnchoredPosition);
        Assert.Equal(size, rect.SizeDelta);
    }

    [Fact]
    public void SafeZoneFitter_fits_once_at_creation_and_does_not_follow_later_changes()
    {
        var host = new HeadlessHost(1000, 2000);
        host.Screen.SafeArea = new RectF(0, 100, 1000, 1800);
        var page = host.CreateCanvas().AddChild("page");
        var rect = page.AddComponent<UiRect>();
        page.AddComponent<SafeZoneFitter>();
        host.Start();
        host.Screen.SafeArea = new RectF(0, 0, 1000, 2000);
        host.StepFrames(3, 0.1);
        Assert.Equal(new Vector2(0, 0.05f), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0.95f), rect.AnchorMax);
    }

    private static (HeadlessHost Host, Label Label, RecordingLauncher Launcher) LinkText(string text)
    {
        var host = new HeadlessHost();
        var launcher = new RecordingLauncher();
        host.Scene.Container.Bind<IBrowser>().FromInstance(new OsBrowser(launcher, host.Log));
        var o = host.CreateCanvas().AddChild("text");
        o.AddComponent<UiRect>().Stretch(40, 1000, 40, 200);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 60;
        o.AddComponent<LinkInText>();
        host.Start();
        host.Frame();
        return (host, label, launcher);
    }

    [Fact]
    public void LinkInText_opens_the_tapped_link_and_nothing_for_a_tap_beside_the_links()
    {
        var (host, label, launcher) = LinkText("Read <link=https://a.example/one>the first</link> or <link=https://b.example/two?x=1>the second</link> page.");
        var r = label.SceneObject.GetComponent<UiRect>()!.WindowRect;
        host.TapAt(r.X + 3, r.Y + 5); // "Read"
        Assert.Empty(launcher.Started);

        var (x, y) = FrontApp.PointOnLink(label, 1);
        host.TapAt(x, y);
        Assert.Equal(new[] { "https://b.example/two?x=1" }, launcher.Addresses);
        (x, y) = FrontApp.PointOnLink(label, 0);
        host.TapAt(x, y);
        Assert.Equal(new[] { "https://b.example/two?x=1", "https://a.example/one" }, launcher.Addresses);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("steam://run/1")]
    public void LinkInText_refuses_a_link_that_is_not_a_web_address_with_a_warning(string id)
    {
        var (host, label, launcher) = LinkText($"See <link={id}>this</link>.");
        var (x, y) = FrontApp.PointOnLink(label, 0);
        host.TapAt(x, y);
        Assert.Empty(launcher.Started);
        Assert.Contains(host.LogSink.Texts(LogLevel.Warning), l => l.Contains($"'{id}'") && l.Contains("only http and https"));
    }

    [Theory]
    [InlineData("https://example.com/a?b=1&c=2", "https://example.com/a?b=1&c=2")]
    [InlineData("  http://example.org  ", "http://example.org/")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    public async Task The_browser_hands_a_web_address_to_the_os_opener_as_one_argument(string address, string handed)
    {
        var log = new MemoryLogSink();
        var launcher = new RecordingLauncher();
        Assert.True((await new OsBrowser(launcher, new Log(log)).OpenUrl(address)).Opened);
        var (file, args, shell) = Assert.Single(launcher.Started);
        if (OperatingSystem.IsWindows()) Assert.True(shell && file == handed && args.Length == 0);
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", file);
            Assert.Equal(new[] { handed }, args);
            Assert.False(shell);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("/etc/passwd")]
    [InlineData("-help")]
    public async Task The_browser_refuses_anything_but_http_and_https_with_a_warning(string address)
    {
        var log = new MemoryLogSink();
        var launcher = new RecordingLauncher();
        Assert.False((await new OsBrowser(launcher, new Log(log)).OpenUrl(address)).Opened);
        Assert.Empty(launcher.Started);
        Assert.Single(log.Texts(LogLevel.Warning), l => l.StartsWith($"Refused to open '{address}'"));
    }

    [Fact]
    public async Task A_browser_that_cannot_be_started_is_an_error_line_not_a_crash()
    {
        var log = new MemoryLogSink();
        Assert.False((await new OsBrowser(new FailingLauncher(), new Log(log)).OpenUrl("https://example.com/")).Opened);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("https://example.com/") && l.Contains("no opener here"));
    }

    private sealed class FailingLauncher : IProcessLauncher
    {
        public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false) => throw new Win32Exception("no opener here");
        public Task<int?> Run(string fileName, IReadOnlyList<string> arguments, TimeSpan patience) => throw new Win32Exception("no opener here");
    }
}
