using System.IO.Compression;

namespace AddonShelf.Platform;

/// <summary>Bounds on what an add-on may unpack to. The defaults fit every real add-on with room to spare.</summary>
public sealed record ImportLimits
{
    public int MaxEntries { get; init; } = 20_000;
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>Uncompressed size over compressed size, per entry; checked for entries above <see cref="RatioFloorBytes"/>.</summary>
    public double MaxCompressionRatio { get; init; } = 200;
    public long RatioFloorBytes { get; init; } = 64 * 1024;
    public long MaxManifestBytes { get; init; } = 1024 * 1024;
}

/// <summary>One pack placed in the game folder.</summary>
public sealed record InstalledPack(PackManifest Manifest, string Folder);

/// <summary>
/// Imports a .mcpack or .mcaddon into the game's data folder. Every entry and manifest is checked before a byte
/// is written; the packs are unpacked into a work folder inside the game folder (same volume, so the final step
/// is a rename) and only then swapped in, so a failed import leaves what was there before.
/// </summary>
public sealed class AddonImporter
{
    internal const string WorkPrefix = ".addonshelf-import-";
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;

    private readonly string gameDir;

    public AddonImporter(string gameDir, ImportLimits? limits = null)
    {
        this.gameDir = Path.GetFullPath(gameDir);
        Limits = limits ?? new ImportLimits();
    }

    public string GameDir => gameDir;
    public ImportLimits Limits { get; }

    public IReadOnlyList<InstalledPack> Import(string archivePath)
    {
        if (!Directory.Exists(gameDir))
            throw new AddonImportException($"The game's folder was not found ({gameDir}). Is the game installed?");

        FileStream file;
        try { file = File.OpenRead(archivePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AddonImportException($"The add-on file could not be opened: {e.Message}", e);
        }
        using (file)
        {
            ZipArchive zip;
            IReadOnlyList<ZipArchiveEntry> entries;
            try
            {
                zip = new ZipArchive(file, ZipArchiveMode.Read);
                entries = zip.Entries;
            }
            catch (InvalidDataException e)
            {
                throw new AddonImportException("The add-on is damaged: it is not a complete zip archive (it may have been cut short).", e);
            }
            using (zip)
            {
                var packs = Plan(entries);
                SweepLeftovers();
                return Install(packs);
            }
        }
    }

    private sealed record PlannedPack(string Root, PackManifest Manifest, List<ZipArchiveEntry> Entries);

    private List<PlannedPack> Plan(IReadOnlyList<ZipArchiveEntry> entries)
    {
        if (entries.Count > Limits.MaxEntries)
            throw new AddonImportException($"The add-on has too many files ({entries.Count}; at most {Limits.MaxEntries} are taken).");

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var e in entries)
        {
            CheckName(e.FullName);
            int mode = (int)((uint)e.ExternalAttributes >> 16) & S_IFMT;
            if (mode == S_IFLNK)
                throw new AddonImportException($"The add-on contains a link ('{e.FullName}'); links are not installed, as they can point anywhere.");
            if (mode != 0 && mode != S_IFREG && mode != S_IFDIR)
                throw new AddonImportException($"The add-on contains '{e.FullName}', which is not an ordinary file or folder.");
            if (!seen.Add(e.FullName.TrimEnd('/')))
                throw new AddonImportException($"The add-on contains '{e.FullName}' twice; it is not clear which one to install.");
            total += e.Length;
            if (total > Limits.MaxTotalBytes)
                throw TooBig();
            if (e.Length > Limits.RatioFloorBytes && e.Length > e.CompressedLength * Limits.MaxCompressionRatio)
                throw new AddonImportException(
                    $"The add-on contains '{e.FullName}', which unpacks to far more than its packed size; it looks like a zip bomb and was not installed.");
        }

        var roots = entries.Where(e => e.Name == "manifest.json" && !e.FullName.EndsWith('/'))
            .Select(e => (root: e.FullName[..^"manifest.json".Length], entry: e))
            .OrderBy(r => r.root, StringComparer.Ordinal).ToList();
        if (roots.Count == 0)
            throw new AddonImportException("The add-on has no manifest.json, so the game would not know what it is.");
        foreach (var a in roots)
            foreach (var b in roots)
                if (a.root != b.root && b.root.StartsWith(a.root, StringComparison.Ordinal))
                    throw new AddonImportException($"The add-on is broken: the pack in '{b.root}' sits inside another pack.");

        var packs = new List<PlannedPack>();
        var uuids = new HashSet<Guid>();
        foreach (var (root, manifestEntry) in roots)
        {
            string where = root.Length == 0 ? "the pack" : $"the pack in '{root.TrimEnd('/')}'";
            if (manifestEntry.Length > Limits.MaxManifestBytes)
                throw new AddonImportException($"The add-on is broken: the manifest.json of {where} is far too large.");
            var manifest = PackManifest.Parse(ReadAll(manifestEntry), where);
            if (!uuids.Add(manifest.Uuid))
                throw new AddonImportException($"The add-on is broken: two of its packs have the same uuid {manifest.Uuid}.");
            var own = entries.Where(e => e.FullName.StartsWith(root, StringComparison.Ordinal) && e.FullName.Length > root.Length).ToList();
            packs.Add(new PlannedPack(root, manifest, own));
        }
        return packs;
    }

    private static void CheckName(string name)
    {
        if (name.Length == 0)
            throw new AddonImportException("The add-on contains an entry without a name.");
        if (name.Contains('\\'))
            throw new AddonImportException($"The add-on contains '{name}', a name with a backslash; it could land outside its folder and was refused.");
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name))
            throw new AddonImportException($"The add-on contains '{name}', an absolute path outside the game's folder; it was refused.");
        foreach (char c in name)
            if (char.IsControl(c))
                throw new AddonImportException($"The add-on contains an entry whose name has control characters; it was refused.");
        var parts = name.TrimEnd('/').Split('/');
        if (parts.Any(p => p == ".."))
            throw new AddonImportException($"The add-on contains '{name}', which would land outside its folder (\"..\"); it was refused.");
        if (parts.Any(p => p.Length == 0 || p == "." || p.EndsWith(' ') || p.EndsWith('.')))
            throw new AddonImportException($"The add-on contains '{name}', a malformed path; it was refused.");
    }

    private byte[] ReadAll(ZipArchiveEntry entry)
    {
        try
        {
            using var s = entry.Open();
            using var ms = new MemoryStream();
            CopyBounded(s, ms, entry, Limits.MaxManifestBytes);
            return ms.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw Damaged(entry, e);
        }
    }

    private long written;

    private IReadOnlyList<InstalledPack> Install(List<PlannedPack> packs)
    {
        string work = Path.Combine(gameDir, WorkPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var swapped = new List<(string target, string? old)>();
        try
        {
            written = 0;
            for (int i = 0; i < packs.Count; i++) Unpack(packs[i], Path.Combine(work, "new-" + i));

            var installed = new List<InstalledPack>();
            for (int i = 0; i < packs.Count; i++)
            {
                var p = packs[i];
                var typeDir = Path.Combine(gameDir, p.Manifest.PacksFolder);
                Directory.CreateDirectory(typeDir);
                var target = Path.Combine(typeDir, FolderFor(p.Manifest, typeDir));
                string? old = null;
                if (Directory.Exists(target) || File.Exists(target))
                {
                    old = Path.Combine(work, "old-" + i);
                    if (Directory.Exists(target)) Directory.Move(target, old);
                    else File.Move(target, old);
                }
                swapped.Add((target, old));
                Directory.Move(Path.Combine(work, "new-" + i), target);
                installed.Add(new InstalledPack(p.Manifest, target));
            }
            swapped.Clear();
            return installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AddonImportException($"The add-on could not be written into the game's folder: {e.Message}", e);
        }
        finally
        {
            RollBack(swapped);
            TryDelete(work);
        }
    }

    // Puts back what a half-done swap moved aside, newest first.
    private static void RollBack(List<(string target, string? old)> swapped)
    {
        for (int i = swapped.Count - 1; i >= 0; i--)
        {
            var (target, old) = swapped[i];
            try
            {
                if (old == null) { if (Directory.Exists(target)) Directory.Delete(target, true); continue; }
                if (!Directory.Exists(old) && !File.Exists(old)) continue;
                if (Directory.Exists(target)) Directory.Delete(target, true);
                if (Directory.Exists(old)) Directory.Move(old, target); else File.Move(old, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Unpack(PlannedPack pack, string dest)
    {
        var destFull = Path.GetFullPath(dest) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(destFull);
        foreach (var e in pack.Entries)
        {
            var rel = e.FullName[pack.Root.Length..];
            var outPath = Path.GetFullPath(Path.Combine(destFull, rel.Replace('/', Path.DirectorySeparatorChar)));
            // Names were checked already; this guards against whatever the checks did not foresee.
            if (!outPath.StartsWith(destFull, StringComparison.Ordinal))
                throw new AddonImportException($"The add-on contains '{e.FullName}', which would land outside its folder; it was refused.");
            if (e.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(outPath);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
            try
            {
                using var src = e.Open();
                using var dst = new FileStream(outPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
                written += CopyBounded(src, dst, e, Limits.MaxTotalBytes - written);
            }
            catch (InvalidDataException ex)
            {
                throw Damaged(e, ex);
            }
        }
    }

    // Copies an entry, trusting neither its declared size nor the total budget.
    private long CopyBounded(Stream src, Stream dst, ZipArchiveEntry e, long budget)
    {
        var buf = new byte[81920];
        long n = 0;
        int r;
        while ((r = src.Read(buf, 0, buf.Length)) > 0)
        {
            n += r;
            if (n > e.Length)
                throw new AddonImportException($"The add-on is damaged: '{e.FullName}' holds more than the archive says.");
            if (n > budget) throw TooBig();
            dst.Write(buf, 0, r);
        }
        return n;
    }

    private static string FolderFor(PackManifest m, string typeDir)
    {
        var name = AddonNames.ToFolderName(m.Name);
        if (name.Length == 0) return m.Uuid.ToString();
        var existing = Path.Combine(typeDir, name, "manifest.json");
        // Another pack that happens to share the name keeps its folder; this one gets the uuid beside its name.
        if (File.Exists(existing) && ExistingUuid(existing) is Guid other && other != m.Uuid)
            return $"{name}_{m.Uuid.ToString()[..8]}";
        return name;
    }

    private static Guid? ExistingUuid(string manifestPath)
    {
        try { return PackManifest.Parse(File.ReadAllBytes(manifestPath), "the installed pack").Uuid; }
        catch (Exception e) when (e is AddonImportException or IOException or UnauthorizedAccessException) { return null; }
    }

    // Work folders left by an import that was killed half-way.
    private void SweepLeftovers()
    {
        foreach (var d in Directory.EnumerateDirectories(gameDir, WorkPrefix + "*")) TryDelete(d);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private AddonImportException TooBig() =>
        new($"The add-on would unpack to more than {Limits.MaxTotalBytes / (1024 * 1024.0):0.#} MB, more than is taken; it was not installed.");

    private static AddonImportException Damaged(ZipArchiveEntry e, Exception inner) =>
        new($"The add-on is damaged: '{e.FullName}' could not be unpacked.", inner);
}
