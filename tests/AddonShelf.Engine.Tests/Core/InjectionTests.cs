using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class InjectionTests
{
    internal sealed class History
    {
        public readonly int Bound;
        public History(int bound = 256) => Bound = bound;
    }

    internal sealed class Manager : Component { }

    internal class ScreenBase : Component
    {
        [Inject] protected Manager? manager = null; // set by the container's injection, through reflection
        [Inject] private History? history = null; // set by the container's injection, through reflection
        public string? SeenAtCreation;
        protected override void OnCreated() => SeenAtCreation = $"{manager != null}/{history?.Bound}";
    }

    internal sealed class Screen : ScreenBase
    {
        public DiContainer? Received;
        [Inject] private void Construct(DiContainer container) => Received = container;
    }

    internal sealed class TestInstaller : Installer
    {
        [Authored] private SceneObject core = null!;
        public override void InstallBindings(DiContainer c)
        {
            c.Bind<Manager>().FromComponentOn(core);
            c.Bind<History>().AsSingle();
        }
    }

    [Fact]
    public void Every_field_and_the_injection_method_are_filled_before_any_creation_callback()
    {
        var w = new TestWorld();
        var core = w.Scene.CreateRoot("AppCore");
        var manager = core.AddComponent<Manager>();
        w.Scene.CreateRoot("Installer").AddComponent<TestInstaller>().Set("core", core);
        var screen = w.Scene.CreateRoot("Screen").AddComponent<Screen>();
        var hidden = w.Scene.CreateRoot("Hidden");
        hidden.SetActive(false);
        var later = hidden.AddComponent<Screen>();

        w.Scene.Start();

        Assert.Equal("True/256", screen.SeenAtCreation);
        Assert.Same(w.Scene.Container, screen.Received);
        Assert.Same(manager, w.Scene.Container.Resolve<Manager>());
        Assert.Same(w.Scene.Container.Resolve<History>(), w.Scene.Container.Resolve<History>());
        Assert.Null(later.SeenAtCreation); // injected already, created only when first active
        hidden.SetActive(true);
        Assert.Equal("True/256", later.SeenAtCreation);
    }

    [Fact]
    public void Missing_bindings_and_double_bindings_fail_with_the_place_named()
    {
        var w = new TestWorld();
        w.Scene.CreateRoot("Screen").AddComponent<Screen>();
        var e = Assert.Throws<InjectionException>(() => w.Scene.Start());
        Assert.Contains("'Screen' Screen.manager", e.Message);

        var c = new DiContainer();
        c.Bind<History>().AsSingle();
        Assert.Throws<InjectionException>(() => c.Bind<History>().AsSingle());
    }

    [Fact]
    public void Preparing_on_another_thread_before_the_start_changes_no_injection()
    {
        var w = new TestWorld();
        var core = w.Scene.CreateRoot("AppCore");
        var manager = core.AddComponent<Manager>();
        w.Scene.CreateRoot("Installer").AddComponent<TestInstaller>().Set("core", core);
        var screen = w.Scene.CreateRoot("Screen").AddComponent<Screen>();

        var worker = new Thread(w.Scene.Prepare);
        worker.Start();
        worker.Join();
        Assert.Null(screen.Received);
        Assert.Null(screen.SeenAtCreation);

        w.Scene.Start();
        Assert.Equal("True/256", screen.SeenAtCreation);
        Assert.Same(w.Scene.Container, screen.Received);
        Assert.Same(manager, w.Scene.Container.Resolve<Manager>());
    }
}
