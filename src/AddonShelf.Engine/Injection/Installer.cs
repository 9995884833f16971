namespace AddonShelf.Engine;

/// <summary>A scene component that declares the container's bindings.</summary>
public abstract class Installer : Component
{
    public abstract void InstallBindings(DiContainer container);
}
