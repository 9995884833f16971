using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

/// <summary>Small builders for UI test scenes. Boxes are placed from the parent's top-left corner, in design units.</summary>
internal static class UiKit
{
    /// <summary>A 540 × 960 window: exactly half the design size, so window pixels are design units / 2.</summary>
    public static HeadlessHost Host(int width = 540, int height = 960) => new(width, height);

    public static SceneObject Box(this SceneObject parent, string name, float x, float yTop, float w, float h)
    {
        var o = parent.AddChild(name);
        o.AddComponent<UiRect>().At(new Vector2(0, 1), new Vector2(x, -yTop), new Vector2(w, h));
        return o;
    }

    public static SceneObject Panel(this SceneObject parent, string name, float x, float yTop, float w, float h, Rgba? color = null)
    {
        var o = parent.Box(name, x, yTop, w, h);
        o.AddComponent<Image>().Color = color ?? Rgba.Hex(0x808080);
        return o;
    }

    public static Button Button(this SceneObject parent, string name, float x, float yTop, float w = 300, float h = 120, string text = "")
    {
        var o = parent.Panel(name, x, yTop, w, h, Rgba.White);
        var b = o.AddComponent<Button>();
        if (text.Length > 0)
        {
            var l = o.AddChild("Label");
            l.AddComponent<UiRect>();
            l.AddComponent<Label>().Text = text;
        }
        return b;
    }

    public static T Get<T>(this HeadlessHost host, string path) where T : class =>
        host.Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public static IEnumerable<T> Commands<T>(this DrawList list) where T : DrawCommand => list.Commands.OfType<T>();
}
