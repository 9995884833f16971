using AddonShelf.Platform;

namespace AddonShelf.Desktop;

/// <summary>Where the desktop entry goes and what it starts.</summary>
/// <param name="Command">The executable and the arguments before the files: the published executable alone, or
/// <c>dotnet</c> and the assembly where the app runs through the dotnet host.</param>
/// <param name="FindTool">Finds a registration tool (update-mime-database, …) on the PATH; null when it is not there.</param>
public sealed record DesktopEntryTarget(string DataHome, string ConfigHome, IReadOnlyList<string> Command,
    Localization? Texts, Func<string, string?> FindTool);
