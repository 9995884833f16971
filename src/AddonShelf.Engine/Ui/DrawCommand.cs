namespace AddonShelf.Engine;

/// <summary>One step of a frame's drawing, in window pixels; the window renders the steps in order.</summary>
public abstract record DrawCommand;
