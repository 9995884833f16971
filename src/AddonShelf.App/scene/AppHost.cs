using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>Puts the app together on a scene: binds the platform, builds the scene from the shipped content.</summary>
public static class AppHost
{
    public static AppSceneObjects Compose(Scene scene, AppServices services) => Compose(scene, services, null);

    /// <param name="content">The content, when the host has read it already (the window reads it beside the other
    /// start-up work); otherwise it is read from the services' asset folder here.</param>
    public static AppSceneObjects Compose(Scene scene, AppServices services, AppContent? content)
    {
        services.BindInto(scene.Container, scene.MainThread);
        scene.Container.Bind<IStoreReview>().FromInstance(
            services.StoreReview ?? new SimulatedStoreReview(scene, new StoreReviewOptions { StoreInstalled = false }, services.Localization));
        content ??= AppContent.Load(services.Folders, services.Log);
        return AppSceneBuilder.Build(scene, content);
    }
}
