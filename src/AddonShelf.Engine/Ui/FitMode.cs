namespace AddonShelf.Engine;

public enum FitMode { Unconstrained, PreferredSize }
