namespace AddonShelf.Engine;

public enum PointerEventKind { Move, Press, Release }
