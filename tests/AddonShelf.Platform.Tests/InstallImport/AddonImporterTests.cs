using System.IO.Compression;
using System.Security.Cryptography;

namespace AddonShelf.Platform.Tests;

public class AddonImporterTests : IDisposable
{
    private readonly Sandbox box = new();
    public void Dispose() => box.Dispose();

    [Fact]
    public void A_pack_lands_in_the_folder_of_its_module_type_with_its_files()
    {
        var uuid = Guid.NewGuid();
        var archive = Zips.Write(box.Archive("water.mcpack"),
            ("manifest.json", Zips.Manifest("Clear Water", "resources", uuid)),
            ("textures/", null),
            ("textures/blocks/water.json", "{}"));

        var packs = new AddonImporter(box.GameDir).Import(archive);

        var pack = Assert.Single(packs);
        var folder = Path.Combine(box.GameDir, "resource_packs", "Clear Water");
        Assert.Equal(folder, pack.Folder);
        Assert.Equal(uuid, Zips.UuidOf(Path.Combine(folder, "manifest.json")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "textures", "blocks", "water.json")));
        Assert.Equal(new[] { "Clear Water" }, Directory.GetDirectories(Path.Combine(box.GameDir, "resource_packs")).Select(Path.GetFileName));
        Assert.Empty(Directory.GetDirectories(box.GameDir, AddonImporter.WorkPrefix + "*"));
    }

    [Theory]
    [InlineData("data", "behavior_packs")]
    [InlineData("script", "behavior_packs")]
    [InlineData("skin_pack", "skin_packs")]
    [InlineData("world_template", "world_templates")]
    public void Module_types_choose_the_game_folder(string type, string folder)
    {
        var archive = Zips.Write(box.Archive("p.mcpack"), ("manifest.json", Zips.Manifest("Pack", type)));
        new AddonImporter(box.GameDir).Import(archive);
        Assert.True(File.Exists(Path.Combine(box.GameDir, folder, "Pack", "manifest.json")));
    }

    [Fact]
    public void An_addon_with_a_resource_and_a_behaviour_pack_installs_both()
    {
        var archive = Zips.Write(box.Archive("both.mcaddon"),
            ("Both_RP/manifest.json", Zips.Manifest("Both RP", "resources")),
            ("Both_RP/texts/en_US.lang", "item.saddle.name=Saddle\n"),
            ("Both_BP/manifest.json", Zips.Manifest("Both BP", "data")),
            ("Both_BP/recipes/r.json", "{}"),
            ("readme.txt", "not part of any pack"));

        var packs = new AddonImporter(box.GameDir).Import(archive);

        Assert.Equal(2, packs.Count);
        Assert.True(File.Exists(Path.Combine(box.GameDir, "resource_packs", "Both RP", "texts", "en_US.lang")));
        Assert.True(File.Exists(Path.Combine(box.GameDir, "behavior_packs", "Both BP", "recipes", "r.json")));
        Assert.False(File.Exists(Path.Combine(box.GameDir, "readme.txt")));
    }

    [Fact]
    public void A_new_version_replaces_the_earlier_copy_whole()
    {
        var uuid = Guid.NewGuid();
        var importer = new AddonImporter(box.GameDir);
        importer.Import(Zips.Write(box.Archive("v1.mcpack"),
            ("manifest.json", Zips.Manifest("Pack", "data", uuid)), ("old.json", "1")));
        importer.Import(Zips.Write(box.Archive("v2.mcpack"),
            ("manifest.json", Zips.Manifest("Pack", "data", uuid, "[2, 0, 0]")), ("new.json", "2")));

        var folder = Path.Combine(box.GameDir, "behavior_packs", "Pack");
        Assert.False(File.Exists(Path.Combine(folder, "old.json")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(folder, "new.json")));
        Assert.Contains("[2, 0, 0]", File.ReadAllText(Path.Combine(folder, "manifest.json")));
    }

    [Fact]
    public void Another_pack_with_the_same_name_keeps_its_folder()
    {
        var importer = new AddonImporter(box.GameDir);
        var first = Guid.NewGuid();
        var second = Guid.NewGuid();
        importer.Import(Zips.Write(box.Archive("a.mcpack"), ("manifest.json", Zips.Manifest("Same", "data", first))));
        var packs = importer.Import(Zips.Write(box.Archive("b.mcpack"), ("manifest.json", Zips.Manifest("Same", "data", second))));

        Assert.Equal(first, Zips.UuidOf(Path.Combine(box.GameDir, "behavior_packs", "Same", "manifest.json")));
        Assert.Equal(second, Zips.UuidOf(Path.Combine(Assert.Single(packs).Folder, "manifest.json")));
        Assert.Equal($"Same_{second.ToString()[..8]}", Path.GetFileName(packs[0].Folder));
    }

    [Fact]
    public void A_pack_name_with_path_marks_becomes_a_plain_folder_name()
    {
        var packs = new AddonImporter(box.GameDir).Import(Zips.Write(box.Archive("n.mcpack"),
            ("manifest.json", Zips.Manifest("../../Evil/Name", "resources"))));
        var folder = Assert.Single(packs).Folder;
        Assert.Equal(Path.Combine(box.GameDir, "resource_packs"), Path.GetDirectoryName(folder));
        Assert.DoesNotContain("..", Path.GetFileName(folder));
    }

    public static TheoryData<string, string> HostileArchives => new()
    {
        { "dotdot", "outside its folder" },
        { "dotdot-inside", "outside its folder" },
        { "absolute", "absolute path" },
        { "drive", "absolute path" },
        { "backslash", "backslash" },
        { "symlink", "link" },
        { "duplicate", "twice" },
        { "no-manifest", "no manifest.json" },
        { "manifest-not-json", "not valid JSON" },
        { "manifest-no-uuid", "\"uuid\"" },
        { "manifest-bad-uuid", "\"uuid\"" },
        { "manifest-bad-version", "\"version\"" },
        { "manifest-no-format", "\"format_version\"" },
        { "manifest-no-name", "pack name" },
        { "manifest-unknown-module", "unknown type" },
        { "manifest-no-modules", "\"modules\"" },
        { "truncated", "not a complete zip archive" },
        { "not-a-zip", "not a complete zip archive" },
        { "too-large", "more than 1 MB" },
        { "bomb", "zip bomb" },
        { "too-many", "too many files" },
        { "pack-in-pack", "inside another pack" },
    };

    private string BuildHostile(string kind)
    {
        var path = box.Archive(kind + ".mcpack");
        string M(string type = "resources") => Zips.Manifest("Pack", type);
        string ManifestWith(string header, string modules = """[{"type":"resources","uuid":"6f0c2a49-7b3e-4b8e-9a43-4b3c0b1e2f10","version":[1,0,0]}]""",
            string format = "\"format_version\": 2,") =>
            $$"""{ {{format}} "header": {{header}}, "modules": {{modules}} }""";
        const string goodHeader = """{"name":"Pack","uuid":"0b7f8e2c-3d4a-4c5b-8e6f-7a8b9c0d1e2f","version":[1,0,0]}""";
        switch (kind)
        {
            case "dotdot": return Zips.Write(path, ("manifest.json", M()), ("../escaped.txt", "x"));
            case "dotdot-inside": return Zips.Write(path, ("manifest.json", M()), ("textures/../../escaped.txt", "x"));
            case "absolute": return Zips.Write(path, ("manifest.json", M()), ("/tmp/escaped.txt", "x"));
            case "drive": return Zips.Write(path, ("manifest.json", M()), ("C:/escaped.txt", "x"));
            case "backslash": return Zips.Write(path, ("manifest.json", M()), ("..\\escaped.txt", "x"));
            case "symlink":
                return Zips.WriteWith(path, z =>
                {
                    Zips.AddBytes(z, "manifest.json", System.Text.Encoding.UTF8.GetBytes(M()));
                    var link = z.CreateEntry("textures");
                    link.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
                    using var s = link.Open();
                    s.Write("/etc"u8);
                });
            case "duplicate": return Zips.Write(path, ("manifest.json", M()), ("a.json", "1"), ("a.json", "2"));
            case "no-manifest": return Zips.Write(path, ("textures/a.json", "{}"));
            case "manifest-not-json": return Zips.Write(path, ("manifest.json", "{ \"format_version\": 2, \"header\": "));
            case "manifest-no-uuid": return Zips.Write(path, ("manifest.json", ManifestWith("""{"name":"Pack","version":[1,0,0]}""")));
            case "manifest-bad-uuid": return Zips.Write(path, ("manifest.json", ManifestWith("""{"name":"Pack","uuid":"not-a-guid","version":[1,0,0]}""")));
            case "manifest-bad-version": return Zips.Write(path, ("manifest.json", ManifestWith("""{"name":"Pack","uuid":"0b7f8e2c-3d4a-4c5b-8e6f-7a8b9c0d1e2f","version":[1,0]}""")));
            case "manifest-no-format": return Zips.Write(path, ("manifest.json", ManifestWith(goodHeader, format: "")));
            case "manifest-no-name": return Zips.Write(path, ("manifest.json", ManifestWith("""{"name":" ","uuid":"0b7f8e2c-3d4a-4c5b-8e6f-7a8b9c0d1e2f","version":[1,0,0]}""")));
            case "manifest-unknown-module": return Zips.Write(path, ("manifest.json", ManifestWith(goodHeader, """[{"type":"mystery","uuid":"6f0c2a49-7b3e-4b8e-9a43-4b3c0b1e2f10","version":[1,0,0]}]""")));
            case "manifest-no-modules": return Zips.Write(path, ("manifest.json", ManifestWith(goodHeader, "[]")));
            case "truncated":
            {
                Zips.WriteWith(path, z =>
                {
                    Zips.AddBytes(z, "manifest.json", System.Text.Encoding.UTF8.GetBytes(M()));
                    Zips.AddBytes(z, "big.bin", RandomNumberGenerator.GetBytes(20_000));
                });
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                return path;
            }
            case "not-a-zip": File.WriteAllText(path, "this is not an archive"); return path;
            case "too-large":
                return Zips.WriteWith(path, z =>
                {
                    Zips.AddBytes(z, "manifest.json", System.Text.Encoding.UTF8.GetBytes(M()));
                    Zips.AddBytes(z, "big.bin", RandomNumberGenerator.GetBytes(1_100_000), CompressionLevel.NoCompression);
                });
            case "bomb":
                return Zips.WriteWith(path, z =>
                {
                    Zips.AddBytes(z, "manifest.json", System.Text.Encoding.UTF8.GetBytes(M()));
                    Zips.AddBytes(z, "zeros.bin", new byte[900_000]);
                });
            case "too-many":
                return Zips.WriteWith(path, z =>
                {
                    Zips.AddBytes(z, "manifest.json", System.Text.Encoding.UTF8.GetBytes(M()));
                    for (int i = 0; i < 60; i++) Zips.AddBytes(z, $"f{i}.json", "{}"u8.ToArray());
                });
            case "pack-in-pack": return Zips.Write(path, ("manifest.json", M()), ("inner/manifest.json", M("data")));
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void A_hostile_archive_writes_nothing_and_keeps_the_earlier_copy(string kind, string expected)
    {
        var limits = new ImportLimits { MaxTotalBytes = 1024 * 1024, MaxEntries = 50 };
        var importer = new AddonImporter(box.GameDir, limits);
        var good = Guid.NewGuid();
        importer.Import(Zips.Write(box.Archive("good.mcpack"),
            ("manifest.json", Zips.Manifest("Pack", "resources", good)), ("kept.json", "kept")));
        var hostile = BuildHostile(kind);
        var before = box.Snapshot();

        var e = Assert.Throws<AddonImportException>(() => importer.Import(hostile));

        Assert.Contains(expected, e.Message);
        Assert.Equal(before, box.Snapshot());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(box.GameDir, "resource_packs", "Pack", "kept.json")));
        Assert.Equal(good, Zips.UuidOf(Path.Combine(box.GameDir, "resource_packs", "Pack", "manifest.json")));
        Assert.False(File.Exists(Path.Combine(box.Root, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(box.Root, "game", "escaped.txt")));
    }

    [Fact]
    public void A_missing_game_folder_is_reported_and_not_created()
    {
        var archive = Zips.Write(box.Archive("p.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data")));
        var missing = Path.Combine(box.Root, "no-game");
        var e = Assert.Throws<AddonImportException>(() => new AddonImporter(missing).Import(archive));
        Assert.Contains("game's folder was not found", e.Message);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Work_folders_left_by_a_killed_import_are_swept()
    {
        var left = Directory.CreateDirectory(Path.Combine(box.GameDir, AddonImporter.WorkPrefix + "dead")).FullName;
        File.WriteAllText(Path.Combine(left, "half.json"), "{");
        new AddonImporter(box.GameDir).Import(Zips.Write(box.Archive("p.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data"))));
        Assert.False(Directory.Exists(left));
    }
}
