using System.Numerics;
using AddonShelf.Engine;
using BenchmarkDotNet.Attributes;

namespace AddonShelf.Bench;

/// <summary>
/// The cost of one frame (input, update, layout, draw list) of a screen of 500 widgets on the headless host:
/// a scroll view with 200 rows (an image and a label each) and 50 buttons with labels. The floor is the same
/// frame of an empty canvas. Run: dotnet run -c Release --project bench/AddonShelf.Bench -- --filter '*FrameCost*'
/// </summary>
[MemoryDiagnoser]
public class FrameCostBenchmark
{
    private HeadlessHost empty = null!, busy = null!;
    private float wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        empty = new HeadlessHost(450, 800);
        empty.CreateCanvas();
        empty.Start();

        busy = new HeadlessHost(450, 800);
        var canvas = busy.CreateCanvas();
        var viewport = canvas.AddChild("List");
        viewport.AddComponent<UiRect>().Stretch(top: 200, bottom: 700);
        viewport.AddComponent<Image>().Color = Rgba.Hex(0x303030);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.AddChild("Content");
        scroll.Content = content.AddComponent<UiRect>().TopBand(0);
        content.AddComponent<VerticalStack>().Spacing = 8;
        content.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 200; i++)
        {
            var row = content.AddChild($"Row{i}");
            row.AddComponent<UiRect>().SizeDelta = new Vector2(0, 120);
            var img = row.AddComponent<Image>();
            img.Color = i % 2 == 0 ? Rgba.Hex(0x8F8F8F) : Rgba.Hex(0xC6C6C6);
            img.Bevel = new BevelStyle(8, Rgba.White, Rgba.Black);
            var text = row.AddChild("Label");
            text.AddComponent<UiRect>().Stretch(left: 30);
            var label = text.AddComponent<Label>();
            label.Text = $"Row {i}: a block with a longer name that wraps";
            label.VerticalAlignment = VerticalAlign.Middle;
        }
        var grid = canvas.AddChild("Buttons");
        grid.AddComponent<UiRect>().BottomBand(680);
        for (int i = 0; i < 50; i++)
        {
            var b = grid.AddChild($"Button{i}");
            b.AddComponent<UiRect>().At(new Vector2(0, 1), new Vector2(20 + i % 5 * 212, -20 - i / 5 * 66), new Vector2(200, 60));
            b.AddComponent<Image>().Color = Rgba.Hex(0x5DA130);
            b.AddComponent<Button>();
            var l = b.AddChild("Label");
            l.AddComponent<UiRect>();
            l.AddComponent<Label>().Text = $"Button {i}";
        }
        busy.Start();
        busy.Input.MoveTo(225, 300);
    }

    [Benchmark(Baseline = true)]
    public void EmptyCanvasFrame() => empty.Advance(1.0 / 60);

    /// <summary>Nothing changes: the draw list comes out the same as before.</summary>
    [Benchmark]
    public void IdleFrameOf500Widgets() => busy.Advance(1.0 / 60);

    /// <summary>The wheel moves the list every frame, so rows move, appear and disappear.</summary>
    [Benchmark]
    public void ScrollingFrameOf500Widgets()
    {
        var scroll = busy.Scene.Find("Canvas/List")!.GetComponent<ScrollView>()!;
        if (scroll.VerticalNormalizedPosition <= 0) wheel = 1;
        else if (scroll.VerticalNormalizedPosition >= 1) wheel = -1;
        busy.Input.Wheel(wheel);
        busy.Advance(1.0 / 60);
    }
}
