namespace AddonShelf.Engine;

/// <summary>A link of a label's text: its id (the text of the markup) and where it sits in the plain text.</summary>
public sealed record LabelLink(string Id, string Text, int Start, int Length);
