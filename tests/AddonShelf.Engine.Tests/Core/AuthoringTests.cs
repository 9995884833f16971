/*
 * Tests how a scene's authored references reach a component and when they are checked. Set finds a
 * private field marked Authored by its name and refuses a wrong name or type at once. Required
 * references left empty come to light later, when the scene starts, in an exception that names
 * object path and field. Prepare may run before the start but neither replaces that check nor
 * marks the scene as started.
 */
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class AuthoringTests
{
    /// <summary>
    /// Holds the cases the checks must tell apart: a required reference, an optional one, plain
    /// values with defaults, and arrays. Tests name the fields as strings, so renaming one here
    /// breaks them at run time and not at compile time.
    /// </summary>
    internal sealed class View : Component
    {
        [Authored] private SceneObject? installButton = null; // set by the scene's authoring, through reflection
        [Authored(Optional = true)] private SceneObject? closeButton = null; // set by the scene's authoring, through reflection
        [Authored] private bool withBanner = true;
        [Authored] private int[] ids = Array.Empty<int>();
        [Authored] private SceneObject[] pictures = Array.Empty<SceneObject>();
        public SceneObject? InstallButton => installButton;
        public bool WithBanner => withBanner;
        public int[] Ids => ids;
        public SceneObject? CloseButton => closeButton;
        public SceneObject[] Pictures => pictures;
    }

    [Fact]
    public void Authored_values_are_set_by_name_and_checked()
    {
        var o = new SceneObject("Screen");
        var v = o.AddComponent<View>();
        var b = new SceneObject("installButton");
        // Set returns the component, which allows the chain, and it turns the List<int> into the
        // int[] that the field needs.
        v.Set("installButton", b).Set("withBanner", false).Set("ids", new List<int> { 1, 2 }).Set("pictures", new[] { b });
        Assert.Same(b, v.InstallButton);
        Assert.False(v.WithBanner);
        Assert.Equal(new[] { 1, 2 }, v.Ids);
        Assert.Null(v.CloseButton);

        // The name is misspelt on purpose, with one l.
        Assert.Contains("no authored field 'instalButton'", Assert.Throws<SceneBuildException>(() => v.Set("instalButton", b)).Message);
        Assert.Contains("takes SceneObject", Assert.Throws<SceneBuildException>(() => v.Set("installButton", "text")).Message);
        // A bool has no null, so null is refused here and does not fall back to the default.
        Assert.Throws<SceneBuildException>(() => v.Set("withBanner", null));
    }

    [Fact]
    public void A_scene_with_an_empty_required_reference_fails_to_build_naming_object_and_field()
    {
        var w = new TestWorld();
        var canvas = w.Scene.CreateRoot("Canvas");
        // A null inside the array counts as an empty reference, just like the unset installButton.
        // Both must appear in the same message, so the check cannot stop at its first finding.
        canvas.AddChild("ModScreen").AddComponent<View>().Set("pictures", new SceneObject?[] { null });
        var e = Assert.Throws<SceneBuildException>(() => w.Scene.Start());
        Assert.Contains("'Canvas/ModScreen' View.installButton", e.Message);
        Assert.Contains("'Canvas/ModScreen' View.pictures", e.Message);
        Assert.DoesNotContain("closeButton", e.Message);
        Assert.False(w.Scene.IsStarted);
    }

    [Fact]
    public void A_prepared_scene_is_unchanged_and_its_start_still_checks_and_injects()
    {
        var w = new TestWorld();
        var screen = w.Scene.CreateRoot("Canvas").AddChild("ModScreen");
        var view = screen.AddComponent<View>();
        w.Scene.Prepare();
        Assert.False(w.Scene.IsStarted);
        Assert.Null(view.InstallButton);

        // Prepared with the reference empty: the start still names it.
        var e = Assert.Throws<SceneBuildException>(() => w.Scene.Start());
        Assert.Contains("'Canvas/ModScreen' View.installButton", e.Message);
        Assert.DoesNotContain("closeButton", e.Message);

        // The failed start left the scene usable: once the reference is filled, a second Start
        // succeeds. The pictures array is still empty then, so a required array may have no
        // elements, just no null ones.
        view.Set("installButton", screen);
        w.Scene.Start();
        Assert.True(w.Scene.IsStarted);
    }
}
