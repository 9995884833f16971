using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The mod list: one card per mod of the catalog, in catalog order, each opening its description screen.</summary>
internal static class ModSelectionScreenPage
{
    public const float EntryHeight = 280;

    public static ModSelectionScreenController Build(SceneObject canvas, IReadOnlyList<ModCatalog.Entry> catalog, IReadOnlyList<ModPictureSet> pictures)
    {
        var (root, controller, view) = canvas.Page<ModSelectionScreenController, ModSelectionScreenView>("ModSelectionScreen", Theme.Sky, backByEscape: true);
        var (_, content, _) = root.ScrollStack("scroll", Theme.HeaderHeight, SceneKit.BannerRoom,
            new Padding(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin));
        // No catalog (it could not be read): say so where the list would be.
        if (catalog.Count == 0) content.Paragraph("mods_empty", name: "emptyMessage");
        else content.Paragraph("mods_hint", name: "hint");
        for (int id = 0; id < catalog.Count; id++) Entry(content, id, catalog[id].Id, pictures[id]);
        var header = root.Header("title_mods", SceneKit.TitleInset, SceneKit.TitleInset);
        view.Set("closeButton", header.HeaderBackButton("closeButton"));
        return controller;
    }

    private static void Entry(SceneObject content, int id, string modKey, ModPictureSet pictures)
    {
        var entry = content.StackItem($"mod{id}", EntryHeight);
        var item = entry.AddComponent<ModSelectScrollViewItem>();
        var card = entry.Node("descriptionButton");
        card.Rect().Stretch();
        var face = card.Fill(Theme.Paper, Theme.PaperBevel, Theme.PaperBorder);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = face;
        card.FramedPicture("picture", 36, 40, 200, pictures.Icon);
        var title = card.Node("title");
        title.Rect().TopBand(70, 36, 270, 36);
        title.Localized($"mod_{modKey}_title", Theme.Heading, Theme.Ink, valign: VerticalAlign.Middle);
        title.ShrinkToFit(Theme.Heading);
        var line = card.Node("line");
        line.Rect().TopBand(150, 112, 270, 36);
        line.Localized($"mod_{modKey}_summary", Theme.Small, Theme.InkSoft);
        item.Set("modId", id).Set("descriptionButton", button);
    }
}
