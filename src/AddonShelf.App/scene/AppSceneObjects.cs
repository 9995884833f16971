using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The objects of the built scene that the host and the tests reach for.</summary>
public sealed record AppSceneObjects(SceneObject AppCore, SceneObject Ads, SceneObject Canvas, WindowsManager WindowsManager);
