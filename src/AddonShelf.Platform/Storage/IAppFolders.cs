namespace AddonShelf.Platform;

/// <summary>Where the app reads and writes: the read-only asset folder, the writable data folder, and its identity.</summary>
public interface IAppFolders
{
    /// <summary>The read-only folder of what ships with the app (assets/ beside the executable).</summary>
    string AssetsPath { get; }
    /// <summary>The writable data folder (staged add-ons live under addons/ in it).</summary>
    string DataPath { get; }
    /// <summary>Where settings.json lives.</summary>
    string ConfigPath { get; }
    /// <summary>Where the log file lives.</summary>
    string StatePath { get; }
    /// <summary>Null while settings can be kept in <see cref="ConfigPath"/>; otherwise why that folder cannot be written.</summary>
    string? ConfigProblem => null;
}

public static class AppIdentity
{
    /// <summary>The app's package identifier; the file-provider authority is this followed by ".provider".</summary>
    public const string PackageIdentifier = "com.addonshelf.app";
    public const string ProviderAuthority = PackageIdentifier + ".provider";
}
