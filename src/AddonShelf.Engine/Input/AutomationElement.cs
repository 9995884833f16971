namespace AddonShelf.Engine;

/// <summary>One visible element as the automation file lists it.</summary>
public sealed record AutomationElement(string Path, string Kind, string? Text, RectF Rect, bool Interactable);
