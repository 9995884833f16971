using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_from_creation_to_destruction()
    {
        var w = new TestWorld();
        var root = w.Scene.CreateRoot("Root");
        var child = root.AddChild("Child");
        w.Probe(root);
        w.Probe(child);
        Assert.Empty(w.Journal); // nothing runs while the scene is being built

        w.Scene.Start();
        Assert.Equal(new[] { "Root:Created", "Root:Activated", "Child:Created", "Child:Activated" }, w.Journal);

        w.Journal.Clear();
        w.Step();
        w.Step();
        Assert.Equal(new[] { "Root:FirstFrame", "Child:FirstFrame", "Root:Frame", "Child:Frame", "Root:Frame", "Child:Frame" }, w.Journal);

        w.Journal.Clear();
        root.Destroy();
        Assert.Equal(new[] { "Root:Deactivated", "Child:Deactivated", "Root:Destroyed", "Child:Destroyed" }, w.Journal);
        Assert.Null(w.Scene.Find("Root"));
    }

    [Fact]
    public void Deactivating_a_parent_switches_off_the_whole_subtree_and_reactivating_brings_it_back_without_a_second_creation()
    {
        var w = new TestWorld();
        var root = w.Scene.CreateRoot("Root");
        var a = root.AddChild("A");
        var b = a.AddChild("B");
        var off = a.AddChild("Off");
        off.SetActive(false);
        w.Probe(a); w.Probe(b); w.Probe(off);
        w.Scene.Start();
        w.Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "A:Deactivated", "B:Deactivated" }, w.Journal);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf);

        w.Journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "A:Activated", "B:Activated" }, w.Journal);

        // an object that was never active is created on its first activation only
        w.Journal.Clear();
        off.SetActive(true);
        Assert.Equal(new[] { "Off:Created", "Off:Activated" }, w.Journal);
    }

    [Fact]
    public void First_frame_waits_for_the_first_frame_in_which_the_object_is_active()
    {
        var w = new TestWorld();
        var page = w.Scene.CreateRoot("Page");
        var probe = w.Probe(page);
        w.Scene.Start();
        page.SetActive(false);
        w.Step();
        Assert.DoesNotContain("Page:FirstFrame", w.Journal);

        page.SetActive(true);
        w.Journal.Clear();
        w.Step();
        Assert.Equal(new[] { "Page:FirstFrame", "Page:Frame" }, w.Journal);
    }

    [Fact]
    public void A_component_that_deactivates_its_object_on_the_first_frame_keeps_its_neighbours_first_frame_for_later()
    {
        var w = new TestWorld();
        var page = w.Scene.CreateRoot("Page");
        var first = w.Probe(page, "Page");
        w.Probe(page, "Controller");
        first.OnFirstFrameAction = () => page.SetActive(false);
        w.Scene.Start();
        w.Journal.Clear();

        w.Step();
        Assert.Equal(new[] { "Page:FirstFrame", "Page:Deactivated", "Controller:Deactivated" }, w.Journal);

        w.Journal.Clear();
        page.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "Page:Activated", "Controller:Activated", "Controller:FirstFrame", "Page:Frame", "Controller:Frame" }, w.Journal);
    }

    [Fact]
    public void Object_activated_during_the_frame_phase_starts_next_frame()
    {
        var w = new TestWorld();
        var a = w.Scene.CreateRoot("A");
        var b = w.Scene.CreateRoot("B");
        b.SetActive(false);
        var pa = w.Probe(a);
        w.Probe(b);
        w.Scene.Start();
        w.Step();
        pa.OnFrameAction = () => { b.SetActive(true); pa.OnFrameAction = null; };
        w.Journal.Clear();
        w.Step();
        Assert.Equal(new[] { "A:Frame", "B:Created", "B:Activated" }, w.Journal);
        w.Journal.Clear();
        w.Step();
        Assert.Equal(new[] { "B:FirstFrame", "A:Frame", "B:Frame" }, w.Journal);
    }

    [Fact]
    public void Switching_a_component_off_stops_its_calls_but_not_its_neighbours()
    {
        var w = new TestWorld();
        var o = w.Scene.CreateRoot("O");
        var p1 = w.Probe(o, "One");
        w.Probe(o, "Two");
        w.Scene.Start();
        w.Step();
        w.Journal.Clear();
        p1.IsEnabled = false;
        w.Step();
        Assert.Equal(new[] { "One:Deactivated", "Two:Frame" }, w.Journal);
    }

    [Fact]
    public void Component_added_to_a_running_scene_is_injected_and_created_at_once()
    {
        var w = new TestWorld();
        w.Scene.Container.Bind<Service>().AsSingle();
        w.Scene.Start();
        var o = w.Scene.CreateRoot("AddonInstaller");
        var c = o.AddComponent<NeedsService>();
        Assert.True(c.SawServiceAtCreation);
    }

    [Fact]
    public void A_failing_callback_is_logged_as_an_error_and_the_frame_goes_on()
    {
        var w = new TestWorld();
        var a = w.Scene.CreateRoot("A");
        var pa = w.Probe(a);
        var b = w.Scene.CreateRoot("B");
        w.Probe(b);
        pa.OnFrameAction = () => throw new InvalidOperationException("boom");
        w.Scene.Start();
        w.Step();
        Assert.Contains("B:Frame", w.Journal);
        Assert.Contains(w.Sink.Texts(LogLevel.Error), t => t.Contains("A (Probe).OnFrame failed") && t.Contains("boom"));
    }

    [Fact]
    public void Lookups_by_path_type_and_children()
    {
        var w = new TestWorld();
        var canvas = w.Scene.CreateRoot("Canvas");
        var menu = canvas.AddChild("MainMenu");
        var button = menu.AddChild("toModsButton");
        var hidden = menu.AddChild("hidden");
        hidden.SetActive(false);
        w.Probe(button); w.Probe(hidden);
        Assert.Same(button, w.Scene.Find("Canvas/MainMenu/toModsButton"));
        Assert.Equal("Canvas/MainMenu/toModsButton", button.Path);
        Assert.Single(menu.GetComponentsInChildren<Probe>());
        Assert.Equal(2, menu.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Equal("toModsButton (Probe)", button.GetComponent<Probe>()!.ToString());
    }

    internal sealed class Service { }

    internal sealed class NeedsService : Component
    {
        [Inject] private Service? service = null; // set by the container's injection, through reflection
        public bool SawServiceAtCreation;
        protected override void OnCreated() => SawServiceAtCreation = service != null;
    }
}
