using System.IO.Compression;

namespace AddonShelf.Platform.Tests;

/// <summary>What an archive holds, told before anything is written; and worlds and templates through the same importer.</summary>
public sealed class WorldImportTests : IDisposable
{
    private readonly Sandbox box = new();
    public void Dispose() => box.Dispose();

    private string Worlds => Path.Combine(box.GameDir, "minecraftWorlds");

    // A world as the game exports it: level.dat, its name, the database, and maybe packs of its own.
    private string World(string file, string? top = null, string name = "Sky Island")
    {
        string p(string n) => top == null ? n : top + "/" + n;
        return Zips.WriteWith(box.Archive(file), zip =>
        {
            Zips.AddBytes(zip, p("level.dat"), new byte[] { 10, 0, 0, 0, 1, 2, 3 });
            Zips.AddBytes(zip, p("levelname.txt"), Zips.Utf8(name + "\n"));
            Zips.AddBytes(zip, p("db/CURRENT"), Zips.Utf8("MANIFEST-000002\n"), CompressionLevel.NoCompression);
            Zips.AddBytes(zip, p("db/000003.ldb"), Zips.FlatTexture());
            Zips.AddBytes(zip, p("db/LOCK"), Array.Empty<byte>());
            // A world may carry a pack; inside a world it is part of the world, not a pack to place.
            Zips.AddBytes(zip, p("behavior_packs/bp/manifest.json"), Zips.Utf8(Zips.Manifest("World BP", "data")));
        });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Sky Island")]
    public void A_world_goes_into_a_new_folder_of_its_own_whole_and_a_second_import_makes_a_second_world(string? top)
    {
        var archive = World("Sky.mcworld", top);
        var importer = new AddonImporter(box.GameDir);

        var first = importer.ImportWorld(archive);
        var second = importer.ImportWorld(archive);

        Assert.Equal("Sky Island", first.Name);
        Assert.NotEqual(first.Folder, second.Folder);
        foreach (var w in new[] { first, second })
        {
            Assert.Equal(Worlds, Path.GetDirectoryName(w.Folder));
            Assert.Matches("^[A-Za-z0-9]{12}$", Path.GetFileName(w.Folder));
            Assert.Equal(new byte[] { 10, 0, 0, 0, 1, 2, 3 }, File.ReadAllBytes(Path.Combine(w.Folder, "level.dat")));
            Assert.Equal(Zips.FlatTexture(), File.ReadAllBytes(Path.Combine(w.Folder, "db", "000003.ldb")));
            Assert.Equal(0, new FileInfo(Path.Combine(w.Folder, "db", "LOCK")).Length);
            Assert.True(File.Exists(Path.Combine(w.Folder, "behavior_packs", "bp", "manifest.json")));
        }
        // The world list reads the names back; no pack folders were made for the world's own pack.
        Assert.Equal(new[] { "Sky Island", "Sky Island" }, GameWorlds.List(box.GameDir).Select(w => w.Name));
        Assert.False(Directory.Exists(Path.Combine(box.GameDir, "behavior_packs")));
        Assert.Empty(Directory.GetDirectories(box.GameDir, AddonImporter.WorkPrefix + "*"));
    }

    [Fact]
    public void An_archive_without_level_dat_is_not_a_world_and_nothing_is_written()
    {
        var archive = Zips.Write(box.Archive("Fake.mcworld"), ("readme.txt", "hello"), ("a/level.dat", "x"), ("b/other", "y"));
        var before = box.Snapshot();

        var e = Assert.Throws<AddonImportException>(() => new AddonImporter(box.GameDir).ImportWorld(archive));
        var inspected = Assert.Throws<AddonImportException>(() => new AddonImporter(box.GameDir).Inspect(archive));

        Assert.Equal(ImportReason.NotAWorld, e.Reason);
        Assert.Equal(ImportReason.NotAWorld, inspected.Reason);
        Assert.Equal("“Fake.mcworld” is not a world: it holds no level.dat, at its top or in one folder.", e.Message);
        Assert.Equal(before, box.Snapshot().Where(p => !p.EndsWith(".lock")).ToList());
    }

    [Theory]
    [InlineData("escape.mcworld", "../evil.txt", ImportReason.OutsideFolder)]
    [InlineData("absolute.mcworld", "/etc/evil", ImportReason.OutsideFolder)]
    public void A_world_is_held_to_the_checks_of_an_addon(string file, string badEntry, ImportReason reason)
    {
        var archive = Zips.Write(box.Archive(file), ("level.dat", "x"), (badEntry, "y"));
        var e = Assert.Throws<AddonImportException>(() => new AddonImporter(box.GameDir).ImportWorld(archive));
        Assert.Equal(reason, e.Reason);
        Assert.False(Directory.Exists(Worlds));
    }

    [Fact]
    public void A_damaged_world_is_refused_by_its_checksum_before_and_during_the_import()
    {
        var archive = World("Sky.mcworld");
        var patch = new ZipPatch(archive);
        // A stored entry with one changed byte still unpacks; only its checksum tells.
        var damaged = patch.Flip(patch.Data("db/CURRENT") + 3).Save();

        Assert.Equal(ImportReason.ChecksumMismatch, Assert.Throws<AddonImportException>(() => new AddonImporter(box.GameDir).Inspect(damaged)).Reason);
        Assert.Equal(ImportReason.ChecksumMismatch, Assert.Throws<AddonImportException>(() => new AddonImporter(box.GameDir).ImportWorld(damaged)).Reason);
        Assert.Empty(Directory.Exists(Worlds) ? Directory.GetDirectories(Worlds) : Array.Empty<string>());
    }

    [Fact]
    public void Inspecting_tells_each_pack_and_what_it_would_replace_and_writes_nothing_into_the_game_folder()
    {
        var rp = Guid.NewGuid();
        var bp = Guid.NewGuid();
        var v1 = Zips.Write(box.Archive("castle-1.mcpack"), ("manifest.json", Zips.Manifest("Castle Look", "resources", rp)), ("a.txt", "12345"));
        var importer = new AddonImporter(box.GameDir);
        importer.Import(v1);
        // The update carries its resource pack inside as an .mcpack, as add-ons are often shipped.
        var innerRp = Zips.Archive(("manifest.json", Zips.Utf8(Zips.Manifest("Castle Look", "resources", rp, "[1, 1, 0]"))), ("a.txt", Zips.Utf8("123456789")));
        var update = Zips.WriteWith(box.Archive("castle.mcaddon"), zip =>
        {
            Zips.AddBytes(zip, "Castle Look.mcpack", innerRp, CompressionLevel.NoCompression);
            Zips.AddBytes(zip, "BP/manifest.json", Zips.Utf8(Zips.Manifest("Castle Rules", "data", bp, "[1, 1, 0]")));
            Zips.AddBytes(zip, "BP/entities/knight.json", Zips.Utf8("{}"));
        });
        var before = box.Snapshot();
        var tempBefore = Directory.GetDirectories(Path.GetTempPath(), AddonImporter.WorkPrefix + "*").Length;

        var preview = importer.Inspect(update);

        Assert.False(preview.IsWorld);
        Assert.Equal(2, preview.Packs.Count);
        var look = Assert.Single(preview.Packs, p => p.Manifest.Uuid == rp);
        Assert.Equal("Castle Look", look.DisplayName);
        Assert.Equal("resource_packs", look.Manifest.PacksFolder);
        Assert.Equal("1.1.0", look.Manifest.VersionText);
        Assert.Equal("resource_packs/Castle Look", look.ReplacesFolder);
        Assert.Equal("1.0.0", look.Replaces!.VersionText);
        Assert.Equal(2, look.Files);
        Assert.Equal(9 + Zips.Utf8(Zips.Manifest("Castle Look", "resources", rp, "[1, 1, 0]")).Length, look.Bytes);
        var rules = Assert.Single(preview.Packs, p => p.Manifest.Uuid == bp);
        Assert.Null(rules.ReplacesFolder);
        Assert.Equal("behavior_packs", rules.Manifest.PacksFolder);
        Assert.Equal(look.Bytes + rules.Bytes, preview.Bytes);
        // Nothing in the game folder changed, and the scratch folder for the inner archive is gone again.
        Assert.Equal(before, box.Snapshot());
        Assert.Equal(tempBefore, Directory.GetDirectories(Path.GetTempPath(), AddonImporter.WorkPrefix + "*").Length);
    }

    [Fact]
    public void Inspecting_a_world_gives_its_name_and_size_and_works_before_the_game_folder_exists()
    {
        Directory.Delete(box.GameDir, true);
        var preview = new AddonImporter(box.GameDir).Inspect(World("Sky.mcworld", "Sky Island", "Über den Wolken"));

        Assert.True(preview.IsWorld);
        Assert.Empty(preview.Packs);
        Assert.Equal("Über den Wolken", preview.World!.Name);
        Assert.Equal(6, preview.World.Files);
        Assert.False(Directory.Exists(box.GameDir));
    }

    [Fact]
    public void A_template_is_a_pack_of_world_templates_and_goes_there()
    {
        var uuid = Guid.NewGuid();
        var template = Zips.WriteWith(box.Archive("Castle.mctemplate"), zip =>
        {
            Zips.AddBytes(zip, "manifest.json", Zips.Utf8(Zips.Manifest("Castle Start", "world_template", uuid)));
            Zips.AddBytes(zip, "level.dat", new byte[] { 10, 0, 0, 0 });
            Zips.AddBytes(zip, "levelname.txt", Zips.Utf8("Castle Start"));
            Zips.AddBytes(zip, "db/CURRENT", Zips.Utf8("MANIFEST-000002\n"));
        });

        var preview = new AddonImporter(box.GameDir).Inspect(template);
        var placed = Assert.Single(new AddonImporter(box.GameDir).Import(template));

        Assert.Equal("world_templates", Assert.Single(preview.Packs).Manifest.PacksFolder);
        Assert.Equal(Path.Combine(box.GameDir, "world_templates", "Castle Start"), placed.Folder);
        Assert.True(File.Exists(Path.Combine(placed.Folder, "db", "CURRENT")));
    }

    // Killed before the journal, the world is not there at all; after it, recovery puts the whole world in place.
    [Theory]
    [InlineData("planned", false)]
    [InlineData("unpacking", false)]
    [InlineData("unpacked", false)]
    [InlineData("committed", true)]
    public void Killed_during_a_world_import_the_world_is_whole_or_absent_after_recovery(string step, bool there)
    {
        var archive = World("Sky.mcworld");
        using (var probe = new ImportProbe("import", box.GameDir, archive, "--pause-at", step))
        {
            probe.WaitForPause(step);
            probe.Kill();
        }
        Assert.True(new AddonImporter(box.GameDir).Recover());

        var worlds = Directory.Exists(Worlds) ? Directory.GetDirectories(Worlds) : Array.Empty<string>();
        if (there)
        {
            var world = Assert.Single(worlds);
            Assert.Equal(Zips.FlatTexture(), File.ReadAllBytes(Path.Combine(world, "db", "000003.ldb")));
            Assert.Equal("Sky Island", Assert.Single(GameWorlds.List(box.GameDir)).Name);
        }
        else Assert.Empty(worlds);
        Assert.Empty(Directory.GetDirectories(box.GameDir, AddonImporter.WorkPrefix + "*"));

        using var next = new ImportProbe("import", box.GameDir, archive);
        Assert.StartsWith("ok minecraftWorlds/", next.Outcome());
        Assert.Equal(there ? 2 : 1, Directory.GetDirectories(Worlds).Length);
    }
}
