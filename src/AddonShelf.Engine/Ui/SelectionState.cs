namespace AddonShelf.Engine;

/// <summary>The state a button or toggle shows: its tint follows it.</summary>
public enum SelectionState { Normal, Hovered, Pressed, Disabled }
