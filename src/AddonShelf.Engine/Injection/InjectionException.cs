namespace AddonShelf.Engine;

public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }
}
