using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests.Ui;

public class TextFieldTests
{
    private sealed record Rig(HeadlessHost Host, TextField Field, Label Text, Label Placeholder, Image Caret, Button Other);

    // A 600-unit field (300 window pixels) with 20 units of padding, and a button beside it.
    private static Rig Build()
    {
        var host = UiKit.Host();
        var canvas = host.CreateCanvas();
        var box = canvas.Panel("field", 100, 100, 600, 120, Rgba.White);
        var field = box.AddComponent<TextField>();
        var text = box.AddChild("text");
        text.AddComponent<UiRect>().Stretch(20, 10, 20, 10);
        var label = text.AddComponent<Label>();
        label.FontSize = 40;
        label.RaycastTarget = false;
        var hint = box.AddChild("placeholder");
        hint.AddComponent<UiRect>().Stretch(20, 10, 20, 10);
        var placeholder = hint.AddComponent<Label>();
        placeholder.Text = "Type a folder";
        placeholder.RaycastTarget = false;
        var caretObject = text.AddChild("caret");
        caretObject.AddComponent<UiRect>().At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, 60), new Vector2(0, 0.5f));
        var caret = caretObject.AddComponent<Image>();
        caret.RaycastTarget = false;
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.Caret = caret;
        var other = canvas.Button("other", 100, 400);
        host.Start();
        return new Rig(host, field, label, placeholder, caret, other);
    }

    private static void Tap(HeadlessHost host, float x, float y)
    {
        host.Input.Press(x, y);
        host.Input.Release(x, y);
        host.Frame();
    }

    [Fact]
    public void Typing_reaches_the_field_only_while_it_is_focused()
    {
        var r = Build();
        var changes = new List<string>();
        r.Field.OnValueChanged.AddListener(changes.Add);

        r.Host.Input.Type("ignored");
        r.Host.Frame();
        Assert.Equal("", r.Field.Text);
        Assert.True(r.Placeholder.IsEnabled);
        Assert.False(r.Caret.IsEnabled);

        Tap(r.Host, 150, 80);
        Assert.True(r.Field.IsFocused);
        Assert.Same(r.Field, UiSystem.Of(r.Host.Scene)!.FocusedField);
        Assert.True(r.Caret.IsEnabled);
        r.Host.Input.Type("/home/ü");
        r.Host.Frame();
        Assert.Equal("/home/ü", r.Field.Text);
        Assert.Equal("/home/ü", r.Text.Text);
        Assert.False(r.Placeholder.IsEnabled);
        Assert.Equal(new[] { "/home/ü" }, changes);

        // A press elsewhere takes the focus away; what is typed after it goes nowhere.
        Tap(r.Host, 150, 230);
        Assert.False(r.Field.IsFocused);
        r.Host.Input.Type("x");
        r.Host.Frame();
        Assert.Equal("/home/ü", r.Field.Text);
    }

    [Fact]
    public void Backspace_takes_the_last_character_off_and_Enter_submits()
    {
        var r = Build();
        var submitted = new List<string>();
        r.Field.OnSubmit.AddListener(submitted.Add);
        Tap(r.Host, 150, 80);

        r.Host.Input.Type("abc\t");
        r.Host.Frame();
        r.Host.Input.PressKey(Key.Backspace);
        r.Host.Frame();
        Assert.Equal("ab", r.Field.Text);

        // In one frame, the Backspaces count before the characters.
        r.Host.Input.PressKey(Key.Backspace);
        r.Host.Input.Type("x");
        r.Host.Frame();
        Assert.Equal("ax", r.Field.Text);
        r.Host.Input.PressKey(Key.Backspace);

        r.Host.Input.PressKey(Key.Backspace);
        r.Host.Input.PressKey(Key.Backspace);
        r.Host.Input.PressKey(Key.Backspace);
        r.Host.Frame();
        Assert.Equal("", r.Field.Text);

        r.Host.Input.Type("done");
        r.Host.Input.PressKey(Key.Enter);
        r.Host.Frame();
        Assert.Equal(new[] { "done" }, submitted);
    }

    [Fact]
    public void A_text_wider_than_the_field_shows_its_end_and_the_caret_stays_inside()
    {
        var r = Build();
        Tap(r.Host, 150, 80);
        var path = "/home/someone/.local/share/mcpelauncher/games/com.mojang";
        r.Host.Input.Type(path);
        r.Host.Frame();

        Assert.Equal(path, r.Field.Text);
        Assert.StartsWith("…", r.Text.Text);
        Assert.EndsWith("games/com.mojang", r.Text.Text);
        float width = r.Text.GetComponent<UiRect>()!.Size.X;
        Assert.True(UiSystem.DefaultMeasurer.MeasureWidth(r.Text.Text, 40) <= width);
        Assert.InRange(r.Caret.GetComponent<UiRect>()!.AnchoredPosition.X, width - 40, width + 4);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_loses_it_when_switched_off()
    {
        var r = Build();
        Tap(r.Host, 150, 80);
        r.Field.Interactable = false;
        r.Host.Input.Type("x");
        r.Host.Frame();
        Assert.False(r.Field.IsFocused);
        Assert.Equal("", r.Field.Text);
        Tap(r.Host, 150, 80);
        Assert.False(r.Field.IsFocused);

        r.Field.Interactable = true;
        Tap(r.Host, 150, 80);
        r.Field.SceneObject.SetActive(false);
        Assert.Null(UiSystem.Of(r.Host.Scene)!.FocusedField);
    }

    [Fact]
    public void The_automation_listing_names_it_a_text_field_with_its_text()
    {
        var r = Build();
        r.Field.Text = "/games/com.mojang";
        r.Host.Frame();
        var e = UiSystem.Of(r.Host.Scene)!.Elements().Single(x => x.Path == "Canvas/field");
        Assert.Equal(("TextField", "/games/com.mojang", true), (e.Kind, e.Text, e.Interactable));
    }
}
