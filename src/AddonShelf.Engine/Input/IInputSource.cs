namespace AddonShelf.Engine;

/// <summary>Where the frame's input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with what happened since the last call.</summary>
    void Poll(InputFrame frame);
}
