namespace AddonShelf.Engine;

public sealed class SceneBuildException : Exception
{
    public SceneBuildException(string message) : base(message) { }
}
