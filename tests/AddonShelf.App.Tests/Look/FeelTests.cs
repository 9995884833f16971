using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>Every control a page shows answers the pointer: the hand over it, and a hover look that differs from rest.</summary>
public class FeelTests
{
    // The loading and saving screens have nothing to press.
    public static IEnumerable<object[]> Pages() =>
        PageTour.PageNames.Where(p => p is not ("LoadingScreen" or "SavingScreen")).Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(Pages))]
    public void Hovering_a_control_shows_the_hand_and_a_hover_look(string page)
    {
        using var app = LookKit.Open(page, "en");
        var controls = app.Host.Elements()
            .Where(e => e.Interactable && e.Kind is "Button" or "Toggle")
            .Select(e => (e, o: app.Scene.Find(e.Path)))
            .Where(x => x.o?.GetComponent<Selectable>() is { } s && !IsBackdrop(s))
            .ToList();
        Assert.NotEmpty(controls);
        var problems = new List<string>();
        foreach (var (element, o) in controls)
        {
            var r = element.Rect;
            app.Host.HoverAt(r.X + r.W / 2, r.Y + r.H / 2);
            var s = o!.GetComponent<Selectable>()!;
            if (app.Host.Screen.Cursor != CursorShape.Hand) problems.Add($"{element.Path}: no hand over it");
            if (s.IsHovered && s.HoveredTint == s.NormalTint) problems.Add($"{element.Path}: looks the same when hovered");
            if (s.PressedTint == s.NormalTint) problems.Add($"{element.Path}: looks the same when pressed");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A popup's backdrop closes it but is not a control to show off.</summary>
    private static bool IsBackdrop(Selectable s) => s.NormalTint == s.HoveredTint && s.HoveredTint == s.PressedTint && s.SceneObject.Name == "background";
}
