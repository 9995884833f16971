namespace AddonShelf.Engine;

public enum Axis { Horizontal, Vertical }
