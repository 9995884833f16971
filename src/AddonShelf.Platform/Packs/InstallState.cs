using System.IO.Compression;

namespace AddonShelf.Platform;

/// <summary>How an add-on of the catalog stands against the game folder.</summary>
public enum InstallStatus
{
    NotInstalled,
    /// <summary>Every pack is there, none older than the shipped one.</summary>
    Installed,
    /// <summary>At least one pack is there in an older version.</summary>
    UpdateAvailable,
    /// <summary>Some packs are there, up to date, but others are missing.</summary>
    Partial,
}

/// <summary>An add-on's standing: the version in the game (the oldest of its packs there), the shipped version and
/// the packs found, one per uuid (the newest where the game folder holds several copies).</summary>
public sealed record InstallState(InstallStatus Status, string InstalledVersion, string ShippedVersion, IReadOnlyList<GamePack> Packs)
{
    public static readonly InstallState Unknown = new(InstallStatus.NotInstalled, "", "", Array.Empty<GamePack>());
}

public static class InstallStates
{
    /// <summary>Compares the packs an add-on ships (by header uuid and version) with the packs of a scan.</summary>
    public static InstallState Compare(IReadOnlyList<PackManifest> shipped, IReadOnlyList<GamePack> installed)
    {
        if (shipped.Count == 0) return InstallState.Unknown;
        int[]? shippedTop = null;
        foreach (var m in shipped) if (PackVersions.Compare(m.Version, shippedTop) > 0) shippedTop = m.Version;
        var found = new List<GamePack>();
        int[]? oldest = null;
        bool older = false, missing = false;
        foreach (var m in shipped)
        {
            GamePack? best = null;
            foreach (var p in installed)
                if (p.Uuid == m.Uuid && !p.IsBroken && (best == null || PackVersions.Compare(p.Version, best.Version) > 0
                        || PackVersions.Compare(p.Version, best.Version) == 0 && p.InstalledUtc > best.InstalledUtc))
                    best = p;
            if (best == null) { missing = true; continue; }
            found.Add(best);
            if (oldest == null || PackVersions.Compare(best.Version, oldest) < 0) oldest = best.Version;
            if (PackVersions.Compare(best.Version, m.Version) < 0) older = true;
        }
        var status = found.Count == 0 ? InstallStatus.NotInstalled
            : older ? InstallStatus.UpdateAvailable
            : missing ? InstallStatus.Partial
            : InstallStatus.Installed;
        return new InstallState(status, PackVersions.Text(oldest), PackVersions.Text(shippedTop), found);
    }
}

/// <summary>Reads the manifests an add-on archive ships: its packs' headers, also from .mcpack archives inside an .mcaddon.</summary>
public static class ShippedAddons
{
    public const long MaxInnerArchiveBytes = 256L * 1024 * 1024;

    public static IReadOnlyList<PackManifest> ReadManifests(string archivePath)
    {
        using var file = File.OpenRead(archivePath);
        var result = new List<PackManifest>();
        Read(file, Path.GetFileName(archivePath), result, depth: 0);
        return result;
    }

    private static void Read(Stream stream, string where, List<PackManifest> into, int depth)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException e) { throw new AddonImportException(new ImportRefusal(ImportReason.ArchiveDamaged, where), e); }
        using (zip)
        {
            foreach (var e in zip.Entries)
            {
                if (e.Name == "manifest.json")
                {
                    if (e.Length > PackScanner.MaxManifestBytes) throw new AddonImportException(new ImportRefusal(ImportReason.ManifestTooLarge, $"{where}/{e.FullName}"));
                    using var s = e.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    into.Add(PackManifest.Parse(ms.ToArray(), $"{where}/{e.FullName}"));
                }
                else if (depth == 0 && (e.Name.EndsWith(".mcpack", StringComparison.OrdinalIgnoreCase) || e.Name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)))
                {
                    if (e.Length > MaxInnerArchiveBytes) throw new AddonImportException(new ImportRefusal(ImportReason.TooLarge, $"{where}/{e.FullName}"));
                    using var s = e.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    ms.Position = 0;
                    Read(ms, $"{where}/{e.FullName}", into, depth + 1);
                }
            }
        }
    }
}
