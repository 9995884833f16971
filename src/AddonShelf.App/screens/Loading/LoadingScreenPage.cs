using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The start page: logo, title and a row of ten slots in which grass blocks appear as loading goes on; over it, the
/// overlay of the first second.</summary>
internal static class LoadingScreenPage
{
    public const int MarkCount = 10;

    public static LoadingScreenController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<LoadingScreenController, LoadingScreenView>("LoadingScreen", Theme.Sky, startPage: true);
        root.InSafeArea();
        var ground = root.Node("ground");
        ground.Rect().BottomBand(260);
        ground.Fill(Theme.Dirt);
        var grass = ground.Node("grass");
        grass.Rect().TopBand(40);
        grass.Fill(Theme.GrassLight);

        var frame = root.Node("logoFrame");
        frame.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(560, 420), new Vector2(0.5f, 1));
        var logo = frame.Node("logo");
        logo.Rect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420));
        logo.AddComponent<Image>().Texture = GrassBlock.Picture;
        logo.AddComponent<ImageAutoFit>().Set("neededWidth", 560f).Set("neededHeight", 420f);

        var title = root.Band("title", 860, 180);
        title.Localized("app_title", Theme.Title * 1.4f, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);

        const float slot = 84, gap = 12, rowWidth = MarkCount * slot + (MarkCount - 1) * gap;
        var row = root.Node("progress");
        row.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -1120), new Vector2(rowWidth, slot), new Vector2(0.5f, 1));
        var marks = new SceneObject[MarkCount];
        for (int i = 0; i < MarkCount; i++)
        {
            var s = row.Box("slot" + i, i * (slot + gap), 0, slot, slot);
            s.Fill(Theme.StoneDark, null, Theme.ControlBorder);
            var mark = s.Node("progressImage" + i);
            mark.Rect().Stretch(6, 6, 6, 6);
            mark.AddComponent<Image>().Texture = ProgressMark.Picture;
            mark.SetActive(false);
            marks[i] = mark;
        }
        var status = root.Band("status", 1250, 120);
        status.Localized("loading", Theme.Heading, Theme.InkSoft, HorizontalAlign.Center, VerticalAlign.Middle);

        // Inside the screen's object, so switching the screen off also ends the overlay.
        var overlay = root.Node("preloaderOverlay");
        overlay.Rect().Stretch();
        overlay.Fill(Theme.DirtDark);
        var splash = overlay.Node("logo");
        splash.Rect().At(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(360, 360));
        splash.AddComponent<Image>().Texture = GrassBlock.Picture;
        var name = overlay.Band("title", 1120, 180);
        name.Localized("app_title", Theme.Title * 1.4f, Theme.OnDark, HorizontalAlign.Center, VerticalAlign.Middle);
        overlay.SetActive(false);

        view.Set("preloaderOverlay", overlay).Set("progressImage", marks);
        return controller;
    }
}
