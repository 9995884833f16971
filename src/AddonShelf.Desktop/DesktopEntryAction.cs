namespace AddonShelf.Desktop;

/// <summary>What a desktop-entry option asks for: write the entry and its file types, or take them away.</summary>
public enum DesktopEntryAction { None, Install, Remove }
