namespace AddonShelf.App;

/// <summary>The start-up loading screen.</summary>
public sealed class LoadingScreenController : BaseScreenController { }
