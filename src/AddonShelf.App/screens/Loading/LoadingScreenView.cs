using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The loading screen: the overlay of its first second and the ten progress marks, all dark at start.</summary>
public sealed class LoadingScreenView : BaseScreenView
{
    [Authored] private SceneObject preloaderOverlay = null!;
    [Authored] private SceneObject[] progressImage = Array.Empty<SceneObject>();

    public SceneObject PreloaderOverlay => preloaderOverlay;
    public IReadOnlyList<SceneObject> ProgressImage => progressImage;
}
