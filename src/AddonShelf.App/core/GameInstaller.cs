using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The container's installer: binds the five single instances every component receives by injection.</summary>
public sealed class GameInstaller : Installer
{
    [Authored] private SceneObject appCore = null!;
    [Authored] private SceneObject adsManager = null!;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<AppCore>().FromComponentOn(appCore);
        container.Bind<WindowsManager>().FromComponentOn(appCore);
        container.Bind<SoundsManager>().FromComponentOn(appCore);
        container.Bind<AdsManager>().FromComponentOn(adsManager);
        container.Bind<UIPageController>().AsSingle();
    }
}
