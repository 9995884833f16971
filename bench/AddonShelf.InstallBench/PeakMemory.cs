/*
 * Measures how much resident memory an import adds, using Linux's /proc. Report runs in the
 * parent: for each archive it has RunChild start this assembly again with "memory-child", and
 * Child does the import there and prints its figures. The two sides meet in one line of text,
 * baseline, peak and outcome separated by spaces, so its writer and its parser must change
 * together. A new process per archive keeps one import's heap from raising the next one's
 * baseline.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using AddonShelf.Platform;

namespace AddonShelf.InstallBench;

/// <summary>
/// Peak memory of one import above the process's baseline: each archive is imported by a fresh process that has
/// first warmed the importer up on a small add-on, then reset its peak (Linux's clear_refs) and read its resident
/// size; the peak afterwards, less that baseline, is what the import cost.
/// </summary>
internal static class PeakMemory
{
    /// <summary>
    /// Returns 0 only after all the cases are measured, since a child that fails makes RunChild
    /// throw.
    /// </summary>
    public static int Report()
    {
        var cases = new (string key, string label, string archive)[]
        {
            ("vanilla", "import vanilla-sized RP", LookAlike.ResourcePack()),
            ("bp", "import 2,562-file BP", LookAlike.BehaviourPack()),
            ("million", "refuse a 1,000,000-entry archive", MillionEntries()),
        };
        Console.WriteLine($"{"case",-36} {"baseline",10} {"peak",10} {"extra",10}  outcome");
        foreach (var (key, label, archive) in cases)
        {
            var line = RunChild(archive);
            // For "180.5 420.8 installed 1 pack(s)" the first two fields give an extra of 240.3
            // MB, and the rest is joined again as the outcome.
            var f = line.Split(' ');
            double baseline = double.Parse(f[0], CultureInfo.InvariantCulture), peak = double.Parse(f[1], CultureInfo.InvariantCulture);
            Console.WriteLine($"{label,-36} {baseline,7:0.0} MB {peak,7:0.0} MB {peak - baseline,7:0.0} MB  {string.Join(' ', f.Skip(2))}");
            Console.WriteLine(FormattableString.Invariant($"RATIO import-memory-extra-mb-{key} {peak - baseline:0.0}"));
        }
        return 0;
    }

    /// <summary>
    /// The assembly is run through dotnet: the current process's own path serves if it is dotnet,
    /// otherwise the one found on the PATH.
    /// </summary>
    private static string RunChild(string archive)
    {
        var self = typeof(PeakMemory).Assembly.Location;
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("memory-child");
        psi.ArgumentList.Add(archive);
        using var p = Process.Start(psi)!;
        // Reads to the end before waiting, because a child blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the measuring process failed ({p.ExitCode}): {output}");
        // Takes the last line only, so anything printed before the result does no harm.
        return output.Trim().Split('\n')[^1];
    }

    /// <summary>
    /// The order matters: warm up, collect, reset the peak, read the baseline, import, read the
    /// peak. An exception other than a refusal leaves the method without a result line, after the
    /// folder is deleted.
    /// </summary>
    public static int Child(string archive)
    {
        var root = Bench.TempRoot("memory");
        try
        {
            var warm = Path.Combine(root, "warm.mcaddon");
            using (var zip = ZipFile.Open(warm, ZipArchiveMode.Create))
                foreach (var (pack, type) in new[] { ("RP", "resources"), ("BP", "data") })
                {
                    using (var m = new StreamWriter(zip.CreateEntry($"{pack}/manifest.json").Open()))
                        m.Write($$"""{"format_version":2,"header":{"name":"{{pack}}","uuid":"{{Guid.NewGuid()}}","version":[1,0,0]},"modules":[{"type":"{{type}}","uuid":"{{Guid.NewGuid()}}","version":[1,0,0]}]}""");
                    // File sizes run from 0 to 199 * 37 = 7,363 characters over nine folders, so
                    // the warm-up also meets an empty file.
                    for (int i = 0; i < 200; i++)
                        using (var s = new StreamWriter(zip.CreateEntry($"{pack}/d{i % 9}/f{i}.json").Open())) s.Write(new string('x', i * 37));
                }
            var warmGame = Directory.CreateDirectory(Path.Combine(root, "warm-game")).FullName;
            // The second import meets packs that are already installed, so that case is warmed up
            // too. The measured import gets a folder of its own.
            new AddonImporter(warmGame).Import(warm);
            new AddonImporter(warmGame).Import(warm);

            var game = Directory.CreateDirectory(Path.Combine(root, "game")).FullName;
            // The second collection frees objects that were only waiting for their finalizers,
            // which keeps warm-up garbage out of the baseline.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Writing 5 sets VmHWM back to the current resident size; without it the peak could
            // still be the warm-up's.
            File.WriteAllText("/proc/self/clear_refs", "5");
            double baseline = Status("VmRSS");
            string outcome;
            try
            {
                outcome = $"installed {new AddonImporter(game).Import(archive).Count} pack(s)";
            }
            catch (AddonImportException e)
            {
                // A refusal is a valid result, expected for the million-entry archive, and its
                // peak is still read below.
                outcome = "refused: " + e.Refusal.StringKey;
            }
            double peak = Status("VmHWM");
            Console.WriteLine(FormattableString.Invariant($"{baseline:0.0} {peak:0.0} {outcome}"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // A field of /proc/self/status, in MB.
    private static double Status(string field)
    {
        // The colon makes the whole field name match. The kernel gives the value in kB, so 204800
        // becomes 200.0 MB.
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    /// <summary>An archive of a million empty entries, written record by record (Zip64 end records, as the
    /// count needs); kept in the temp folder.</summary>
    private static string MillionEntries()
    {
        const int count = 1_000_000;
        var dir = Path.Combine(Path.GetTempPath(), "addonshelf-bench-cache");
        Directory.CreateDirectory(dir);
        // An existing file is returned as it is, so a change to the layout below needs a new name
        // to take effect.
        var path = Path.Combine(dir, "million-entries-v1.zip");
        if (File.Exists(path)) return path;
        // Built under another name and moved when complete, so an interrupted build is never taken
        // for the finished archive.
        var temp = path + ".tmp";
        using (var file = new BufferedStream(File.Create(temp), 1 << 20))
        using (var w = new BinaryWriter(file))
        {
            var offsets = new long[count];
            for (int i = 0; i < count; i++)
            {
                // The central directory needs the position of each local header. Names have at
                // most 20 bytes, so at 30 bytes a header the offsets stay below 50 MB and fit the
                // 32-bit field.
                offsets[i] = file.Position;
                var name = Encoding.ASCII.GetBytes($"textures/f{i}.png");
                // Local file header of a stored entry with no data: checksum and both sizes are
                // zero, and the name follows directly.
                w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
                w.Write(0u); w.Write(0u); w.Write(0u); w.Write((ushort)name.Length); w.Write((ushort)0); w.Write(name);
            }
            long cdStart = file.Position;
            for (int i = 0; i < count; i++)
            {
                var name = Encoding.ASCII.GetBytes($"textures/f{i}.png");
                w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
                w.Write(0u); w.Write(0u); w.Write(0u); w.Write((ushort)name.Length); w.Write((ushort)0); w.Write((ushort)0);
                w.Write((ushort)0); w.Write((ushort)0); w.Write(0u); w.Write((uint)offsets[i]); w.Write(name);
            }
            long cdEnd = file.Position;
            // Zip64 end record; 44 is the number of its bytes that follow the size field. It holds
            // the real count, which the classic record's 16 bits can't.
            w.Write(0x06064b50u); w.Write(44L); w.Write((ushort)45); w.Write((ushort)45); w.Write(0u); w.Write(0u);
            w.Write((long)count); w.Write((long)count); w.Write(cdEnd - cdStart); w.Write(cdStart);
            // The locator gives the Zip64 record's position, cdEnd; the classic record after it is
            // filled with all-ones markers that send readers there.
            w.Write(0x07064b50u); w.Write(0u); w.Write(cdEnd); w.Write(1u);
            w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0xFFFF); w.Write((ushort)0xFFFF);
            w.Write(0xFFFFFFFFu); w.Write(0xFFFFFFFFu); w.Write((ushort)0);
        }
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
