namespace AddonShelf.Engine;

/// <summary>One visible element as the automation file lists it; <see cref="Focused"/> while the keyboard's focus ring is on it.</summary>
public sealed record AutomationElement(string Path, string Kind, string? Text, RectF Rect, bool Interactable, bool Focused = false);
