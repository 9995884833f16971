namespace AddonShelf.Engine;

public enum CursorShape { Default, Hand }
