/*
 * Discards every message; Component.Log falls back to it outside a scene.
 */
namespace AddonShelf.Engine;

internal sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Info(string text) { }
    public void Warning(string text) { }
    public void Error(string text) { }
}
