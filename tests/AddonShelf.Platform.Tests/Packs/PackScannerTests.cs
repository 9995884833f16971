/*
 * Runs PackScanner.Scan on game folders built on disk and checks the list it returns: order,
 * names, versions, sizes, links and problems. Each test makes its own GameFolderBox, writes packs
 * through it, scans and reads the result, so the tests share no state. A pack that cannot be read
 * is expected as an entry with a Problem and a Detail, not as an exception or a missing row.
 */
using System.Runtime.Versioning;

namespace AddonShelf.Platform.Tests;

public class PackScannerTests
{
    [Fact]
    public void Every_pack_folder_of_each_kind_is_listed_with_its_manifest_size_and_kind()
    {
        using var box = new GameFolderBox();
        var rp = Guid.NewGuid();
        box.Resource("Clear Water", rp, "[1, 2, 3]");
        box.Behavior("Sieve", Guid.NewGuid());
        box.Pack("skin_packs", "Skins", GameFolderBox.Manifest("Skins", "skin_pack", Guid.NewGuid()));
        // This version is a JSON string, while the other packs use an array of numbers; both forms
        // must come out as dotted text.
        box.Pack("world_templates", "Island", GameFolderBox.Manifest("Island", "world_template", Guid.NewGuid(), "\"2.0.1\""));

        var scan = PackScanner.Scan(box.GameDir);

        Assert.True(scan.GameDirExists);
        // The order goes by kind with resource packs first. Sorting by path would put
        // behavior_packs first, and the indexes used below rely on this order.
        Assert.Equal(new[] { "resource_packs/Clear Water", "behavior_packs/Sieve", "skin_packs/Skins", "world_templates/Island" },
            scan.Packs.Select(p => p.RelativePath));
        Assert.Equal(new[] { PackKind.Resource, PackKind.Behavior, PackKind.Skin, PackKind.WorldTemplate }, scan.Packs.Select(p => p.Kind));
        var water = scan.Packs[0];
        Assert.Equal(("Clear Water", "made by a test", rp, "1.2.3"), (water.Name, water.Description, water.Uuid!.Value, water.VersionText));
        var manifestBytes = new FileInfo(Path.Combine(water.Folder, "manifest.json")).Length;
        // The size is the sum of the file lengths: the manifest plus textures/a.png, whose 21
        // ASCII characters take 21 bytes.
        Assert.Equal(manifestBytes + "pixels of Clear Water".Length, water.SizeBytes);
        Assert.Equal(Directory.GetLastWriteTimeUtc(water.Folder), water.InstalledUtc);
        Assert.Equal("2.0.1", scan.Packs[3].VersionText);
        Assert.All(scan.Packs, p => Assert.False(p.IsBroken));
    }

    [Fact]
    public void Names_and_descriptions_given_by_key_come_from_the_packs_en_US_lang()
    {
        using var box = new GameFolderBox();
        // The text mixes a byte order mark, a comment line, a tab with a remark after the value,
        // and both kinds of line ending. None of it may end up in the name or the description.
        box.Pack("resource_packs", "keyed", GameFolderBox.Manifest("pack.name", "resources", Guid.NewGuid(), description: "pack.description"),
            ("texts/en_US.lang", "\uFEFF## a comment\npack.name=Friendly Names\t# the title\r\npack.description=Names for every mob\n"));
        box.Pack("resource_packs", "keyed without lang", GameFolderBox.Manifest("pack.name", "resources", Guid.NewGuid()));

        var packs = PackScanner.Scan(box.GameDir).Packs;

        Assert.Equal(("Friendly Names", "Names for every mob"), (packs[0].Name, packs[0].Description));
        // Without a text for the key, the key itself is what the game would show too.
        Assert.Equal("pack.name", packs[1].Name);
    }

    /// <summary>
    /// The rows go from no manifest file (null), through text cut off midway, to JSON that parses
    /// but lacks an object at the top, a uuid or a numeric version. Text that does not parse is
    /// ManifestInvalid; text that parses but misses something is ManifestIncomplete.
    /// </summary>
    [Theory]
    [InlineData(null, PackProblem.NoManifest)]
    [InlineData("{ \"format_version\": 2, \"header\": ", PackProblem.ManifestInvalid)]
    [InlineData("[1, 2]", PackProblem.ManifestIncomplete)]
    [InlineData("{ \"format_version\": 2, \"header\": { \"name\": \"No uuid\", \"version\": [1, 0, 0] } }", PackProblem.ManifestIncomplete)]
    [InlineData("{ \"format_version\": 2, \"header\": { \"name\": \"Bad version\", \"uuid\": \"6a4e4bde-5f35-4b53-9f5a-ec2f2a8a6b2f\", \"version\": [1, \"x\"] } }", PackProblem.ManifestIncomplete)]
    public void A_broken_pack_is_listed_as_broken_beside_the_good_ones(string? manifest, PackProblem problem)
    {
        using var box = new GameFolderBox();
        box.Resource("Good", Guid.NewGuid());
        box.Pack("resource_packs", "Broken", manifest, ("textures/b.png", "bytes"));

        var packs = PackScanner.Scan(box.GameDir).Packs;

        var broken = Assert.Single(packs, p => p.IsBroken);
        Assert.Equal(("resource_packs/Broken", problem), (broken.RelativePath, broken.Problem));
        Assert.NotEqual("", broken.Detail);
        // A broken pack still has its files counted. The test asks for at least the 5 bytes of
        // b.png, because four of the rows add a manifest of their own length.
        Assert.True(broken.SizeBytes >= "bytes".Length);
        Assert.Single(packs, p => !p.IsBroken && p.Name == "Good");
    }

    [Fact]
    public void A_manifest_of_ten_megabytes_is_not_read_and_the_pack_is_broken()
    {
        using var box = new GameFolderBox();
        var dir = box.Pack("behavior_packs", "Huge", null);
        // SetLength gives the file its size without any text being written, so the content is not
        // JSON either. Getting ManifestTooLarge and not ManifestInvalid shows that the size is
        // judged before the content.
        using (var f = File.Create(Path.Combine(dir, "manifest.json"))) f.SetLength(10L * 1024 * 1024);

        var pack = Assert.Single(PackScanner.Scan(box.GameDir).Packs);

        Assert.Equal(PackProblem.ManifestTooLarge, pack.Problem);
        Assert.Contains("10 MB", pack.Detail);
        Assert.Equal(10L * 1024 * 1024, pack.SizeBytes);
    }

    [Fact]
    public void A_manifest_with_a_byte_order_mark_comments_and_trailing_commas_reads_as_the_game_reads_it()
    {
        using var box = new GameFolderBox();
        var uuid = Guid.NewGuid();
        box.Pack("resource_packs", "Sample", "\uFEFF{ // the game's samples look like this\n \"format_version\": 2, \"header\": { \"name\": \"Sample\", \"uuid\": \"" + uuid + "\", \"version\": [1, 0, 0], }, }");

        var pack = Assert.Single(PackScanner.Scan(box.GameDir).Packs);

        Assert.False(pack.IsBroken, pack.Detail);
        Assert.Equal(uuid, pack.Uuid);
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_pack_folder_without_read_rights_is_listed_as_unreadable()
    {
        // The test needs Unix file modes and Linux capabilities, so it ends here on other systems.
        if (!OperatingSystem.IsLinux()) return;
        using var box = new GameFolderBox();
        box.Resource("Readable", Guid.NewGuid());
        var locked = box.Resource("Locked", Guid.NewGuid());
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            // The list must be complete when the lambda returns. If the packs were read lazily,
            // the locked folder would be opened later on the test's own thread, with that thread's
            // rights.
            var packs = WithoutFileRights.Run(() => PackScanner.Scan(box.GameDir).Packs);

            var pack = Assert.Single(packs, p => p.IsBroken);
            Assert.Equal(("resource_packs/Locked", PackProblem.Unreadable), (pack.RelativePath, pack.Problem));
            Assert.Contains("denied", pack.Detail);
            Assert.Single(packs, p => p.Name == "Readable" && !p.IsBroken);
        }
        finally
        {
            // The finally block runs before the box is disposed, and deleting the tree needs the
            // right to list this folder again.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_symlinked_pack_folder_is_listed_as_a_link_and_not_walked_into()
    {
        using var box = new GameFolderBox();
        var outside = Path.Combine(box.Root, "elsewhere", "Linked");
        Directory.CreateDirectory(outside);
        var uuid = Guid.NewGuid();
        File.WriteAllText(Path.Combine(outside, "manifest.json"), GameFolderBox.Manifest("Linked Pack", "resources", uuid));
        // These bytes would show up in the size if the scan walked through the link. The linked
        // pack must report 0 bytes, although its name and uuid are read from the manifest behind
        // the link.
        File.WriteAllBytes(Path.Combine(outside, "big.bin"), new byte[100_000]);
        Directory.CreateDirectory(Path.Combine(box.GameDir, "resource_packs"));
        Directory.CreateSymbolicLink(Path.Combine(box.GameDir, "resource_packs", "Linked"), outside);
        // A link inside a real pack is counted as itself, never as what it points to.
        var real = box.Resource("Real", Guid.NewGuid());
        // The link leads back to a folder that contains this pack, so following it would go round
        // in circles and count big.bin as well. The limit of 10,000 bytes below catches that.
        Directory.CreateSymbolicLink(Path.Combine(real, "loop"), box.Root);

        var packs = PackScanner.Scan(box.GameDir).Packs;

        var linked = Assert.Single(packs, p => p.IsLink);
        Assert.Equal(("Linked Pack", uuid, 0L), (linked.Name, linked.Uuid!.Value, linked.SizeBytes));
        var realPack = Assert.Single(packs, p => p.Name == "Real");
        Assert.True(realPack.SizeBytes < 10_000, realPack.SizeBytes.ToString());
    }

    [Fact]
    public void A_missing_game_folder_scans_as_missing_with_no_packs()
    {
        using var box = new GameFolderBox();
        // An absent folder is an ordinary answer and not an exception; GameDirExists tells it
        // apart from a game folder that has no packs.
        var scan = PackScanner.Scan(Path.Combine(box.Root, "absent"));
        Assert.False(scan.GameDirExists);
        Assert.Empty(scan.Packs);
    }
}
