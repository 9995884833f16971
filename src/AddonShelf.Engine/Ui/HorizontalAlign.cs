namespace AddonShelf.Engine;

public enum HorizontalAlign { Left, Center, Right }
