namespace AddonShelf.Engine;

/// <summary>Ends the clip of the last <see cref="PushClip"/>.</summary>
public sealed record PopClip : DrawCommand;
