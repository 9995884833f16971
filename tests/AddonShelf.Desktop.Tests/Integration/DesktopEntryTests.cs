/*
 * Tests how the app registers itself with a Linux desktop: the menu entry, the four file kinds,
 * the icons and the default application, and how it takes them back. Most tests run the real
 * executable through Run, with the XDG folders moved below a temporary root, and then read the
 * files it left there. Where the desktop's own tools are needed, a test is skipped or a check left
 * out if they are missing, and one test puts a recording xdg-mime script on PATH instead. The
 * quoting rules are tested by calling DesktopEntry directly.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Xml.Linq;
using AddonShelf.Engine;

namespace AddonShelf.Desktop.Tests;

/// <summary>The real executable's --install-desktop-entry and --remove-desktop-entry, into XDG folders of the test's
/// own, with the desktop's real tools where they are installed.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "addonshelf-entry-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Run hands this and ConfigHome to the executable as XDG_DATA_HOME and XDG_CONFIG_HOME, so the
    /// paths below are where its files must appear, away from the user's real ones.
    /// </summary>
    private string DataHome => Path.Combine(root, "data");
    private string ConfigHome => Path.Combine(root, "config");
    private string DesktopFile => Path.Combine(DataHome, "applications", DesktopEntry.Id + ".desktop");
    private string MimePackage => Path.Combine(DataHome, "mime", "packages", DesktopEntry.Id + ".xml");

    public DesktopEntryTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the executable once with a single option and returns its exit code and error text. A
    /// folder in pathFirst goes before the rest of PATH, so a script there is found ahead of the
    /// installed tool of the same name.
    /// </summary>
    private (int code, string stderr) Run(string option, string? pathFirst = null)
    {
        var exe = AppProcess.ExecutablePath;
        var psi = new ProcessStartInfo(exe.EndsWith(".dll") ? "dotnet" : exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (exe.EndsWith(".dll")) psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add(option);
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        psi.Environment["ADDONSHELF_STATE_DIR"] = Path.Combine(root, "state");
        psi.Environment.Remove("DISPLAY");
        if (pathFirst != null) psi.Environment["PATH"] = pathFirst + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Both outputs are drained during the wait, since a full pipe would stop the child before
        // it could exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// An exit code of -1 from Display.Run counts as a missing tool. Any other code counts as
    /// installed, even an error from a tool that does not know --version.
    /// </summary>
    private static bool Installed(string tool) => Display.Run(tool, "--version").ExitCode != -1;

    /// <summary>
    /// Splits at the first equals sign, so a value may contain more of them: "Comment[de]=a=b"
    /// gives the key "Comment[de]" and the value "a=b". Lines without one, such as the group
    /// header, are dropped. A key that occurs twice makes ToDictionary throw, which fails the test.
    /// </summary>
    private static Dictionary<string, string> Fields(string desktopFile) => File.ReadAllLines(desktopFile)
        .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [Fact]
    public void The_entry_starts_this_executable_with_the_files_and_names_the_four_kinds()
    {
        var (code, stderr) = Run("--install-desktop-entry");
        Assert.True(code == 0, stderr);

        var f = Fields(DesktopFile);
        Assert.Equal("[Desktop Entry]", File.ReadLines(DesktopFile).First());
        Assert.Equal("Application", f["Type"]);
        Assert.Equal("AddonShelf", f["Name"]);
        Assert.Equal(DesktopEntry.Id, f["Icon"]);
        Assert.Equal("false", f["Terminal"]);
        Assert.Equal("application/x-mcpack;application/x-mcaddon;application/x-mcworld;application/x-mctemplate;", f["MimeType"]);
        var exe = AppProcess.ExecutablePath;
        // A .dll build needs two words before the file list, the dotnet host and the .dll. %F is
        // the place where the desktop puts the chosen files.
        Assert.Equal(exe.EndsWith(".dll") ? $"{Dotnet()} {exe} %F" : $"{exe} %F", f["Exec"]);
        // The texts come from the string table, in every language it has.
        Assert.Equal("Install add-ons, worlds and world templates into the game", f["Comment"]);
        Assert.Equal("Add-ons, Welten und Weltvorlagen im Spiel installieren", f["Comment[de]"]);
        Assert.Equal("Установщик дополнений", f["GenericName[ru]"]);

        var mime = XDocument.Load(MimePackage);
        XNamespace ns = "http://www.freedesktop.org/standards/shared-mime-info";
        // Comparing the whole dictionary also catches an extra kind, not just a missing or wrong
        // one.
        var types = mime.Root!.Elements(ns + "mime-type").ToDictionary(e => (string)e.Attribute("type")!, e => (string)e.Element(ns + "glob")!.Attribute("pattern")!);
        Assert.Equal(new Dictionary<string, string>
        {
            ["application/x-mcpack"] = "*.mcpack", ["application/x-mcaddon"] = "*.mcaddon",
            ["application/x-mcworld"] = "*.mcworld", ["application/x-mctemplate"] = "*.mctemplate",
        }, types);
        // Each kind is declared as a sort of zip archive.
        Assert.All(mime.Root.Elements(ns + "mime-type"), e => Assert.Equal("application/zip", (string)e.Element(ns + "sub-class-of")!.Attribute("type")!));

        foreach (var size in DesktopEntry.IconSizes)
        {
            // The pixel size must match the folder that the icon lies in, so the size is read from
            // the image itself and not taken from the path.
            var png = File.ReadAllBytes(Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", DesktopEntry.Id + ".png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // IHDR: width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
    }

    /// <summary>
    /// Gives the host path expected in Exec: the full path when this test process itself runs under
    /// dotnet, otherwise the bare name, left to PATH.
    /// </summary>
    private static string Dotnet() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    [SkippableFact]
    public void The_entry_passes_desktop_file_validate()
    {
        Skip.IfNot(Installed("desktop-file-validate"), "desktop-file-validate is not installed (apt-get install desktop-file-utils; .ci/run does)");
        Assert.Equal(0, Run("--install-desktop-entry").code);
        var r = Display.Run("desktop-file-validate", DesktopFile);
        // The tool can print warnings and still end with 0, so its output must be empty too.
        Assert.True(r.ExitCode == 0 && r.Output.Trim().Length == 0, r.Output + r.Error);
    }

    [SkippableFact]
    public void The_desktop_databases_know_the_kinds_after_install_and_forget_them_after_remove()
    {
        Skip.IfNot(Installed("update-mime-database") && Installed("update-desktop-database"),
            "update-mime-database and update-desktop-database are needed (shared-mime-info, desktop-file-utils)");
        // These two files are written by the update tools, not by the app, so their content shows
        // that install and remove ran the tools.
        var globs = Path.Combine(DataHome, "mime", "globs2");
        var cache = Path.Combine(DataHome, "applications", "mimeinfo.cache");

        Assert.Equal(0, Run("--install-desktop-entry").code);
        // Lines here start with a weight, as in "50:application/x-mcworld:*.mcworld", so only the
        // end is compared.
        Assert.Contains(File.ReadLines(globs), l => l.EndsWith(":application/x-mcworld:*.mcworld") || l.EndsWith("application/x-mcworld:*.mcworld"));
        Assert.Contains(File.ReadLines(cache), l => l == $"application/x-mcaddon={DesktopEntry.Id}.desktop;");

        // The user had made AddonShelf the default for two kinds, beside another application's default.
        Directory.CreateDirectory(ConfigHome);
        var apps = Path.Combine(ConfigHome, "mimeapps.list");
        // The first kind has only this app as its default, the second has it behind another
        // application, and text/plain does not involve it.
        File.WriteAllText(apps, $"[Default Applications]\ntext/plain=gedit.desktop;\napplication/x-mcpack={DesktopEntry.Id}.desktop;\n" +
                                $"application/x-mcworld=launcher.desktop;{DesktopEntry.Id}.desktop;\n");

        var (code, stderr) = Run("--remove-desktop-entry");
        Assert.True(code == 0, stderr);

        Assert.False(File.Exists(DesktopFile));
        Assert.False(File.Exists(MimePackage));
        // This also needs the icons folder to outlast the removal, because listing a missing
        // folder throws.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(DataHome, "icons"), "*.png", SearchOption.AllDirectories));
        Assert.DoesNotContain(File.ReadLines(globs), l => l.Contains("mcworld"));
        Assert.DoesNotContain(File.ReadLines(cache), l => l.Contains(DesktopEntry.Id));
        // The mcpack line goes altogether because its list would be empty, the mcworld line loses
        // only this app's name, and the other lines stay as they were.
        Assert.Equal(new[] { "[Default Applications]", "text/plain=gedit.desktop;", "application/x-mcworld=launcher.desktop;" }, File.ReadAllLines(apps));

        // Removing twice is not an error: the second run ends with 0 and says that there was
        // nothing to do.
        var again = Run("--remove-desktop-entry");
        Assert.Equal(0, again.code);
        Assert.Contains("nothing was removed", again.stderr);
    }

    [Fact]
    public void The_app_becomes_the_default_only_for_kinds_that_have_none()
    {
        // xdg-mime stands in as a script: it answers the query from a table and records what it is told.
        var bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        var record = Path.Combine(root, "xdg-mime.calls");
        var script = Path.Combine(bin, "xdg-mime");
        // For a query, the third argument is the kind. Only mcworld gets an answer, so the other
        // three look as if they had no default. Every other call is appended to the record.
        // Carriage returns are stripped because one at the end of the first line would become part
        // of the interpreter's name, and the script would not start.
        File.WriteAllText(script, $"""
            #!/bin/sh
            if [ "$1" = query ]; then
              case "$3" in application/x-mcworld) echo launcher.desktop ;; esac
              exit 0
            fi
            echo "$@" >> '{record}'
            """.Replace("\r", ""));
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var (code, stderr) = Run("--install-desktop-entry", bin);

        Assert.True(code == 0, stderr);
        // The mcworld call is absent because launcher.desktop already has that kind; the order of
        // the other three is checked as well.
        Assert.Equal(new[]
        {
            $"default {DesktopEntry.Id}.desktop application/x-mcpack",
            $"default {DesktopEntry.Id}.desktop application/x-mcaddon",
            $"default {DesktopEntry.Id}.desktop application/x-mctemplate",
        }, File.ReadAllLines(record));
    }

    [Theory]
    [InlineData("/opt/addonshelf/AddonShelf.Desktop", "/opt/addonshelf/AddonShelf.Desktop")]
    [InlineData("/home/ann/My Apps/AddonShelf", "\"/home/ann/My Apps/AddonShelf\"")]
    [InlineData("/opt/a$b/100%", "\"/opt/a\\$b/100%%\"")]
    [InlineData("/opt/\"q\"\\x", "\"/opt/\\\"q\\\"\\\\x\"")]
    public void Exec_arguments_are_quoted_as_desktop_entries_want(string path, string expected)
    {
        // A plain path stays bare, while a space or special character puts it in double quotes.
        // Inside them a dollar, quote or backslash gets a backslash before it, and a percent sign
        // is doubled so that it is not read as a field code: /opt/a$b/100% becomes
        // "/opt/a\$b/100%%".
        Assert.Equal(expected, DesktopEntry.ExecArgument(path));
    }

    [Fact]
    public void A_path_with_a_space_survives_into_a_valid_entry()
    {
        // Install is called in this process, so the command path can be chosen freely instead of
        // being that of the executable under test.
        var target = new DesktopEntryTarget(DataHome, ConfigHome, new[] { "/home/ann/My Apps/AddonShelf \\ x" }, null, _ => null);
        Assert.Equal(0, DesktopEntry.Install(target, new Log()));
        // Fields returns the raw text without undoing any escapes, so the single backslash in the
        // path shows up as four: quoting makes it two, and the string-value escape makes each of
        // those two.
        var f = Fields(DesktopFile);
        // The string-value escape doubles the backslash that the Exec quoting put in.
        Assert.Equal("\"/home/ann/My Apps/AddonShelf \\\\\\\\ x\" %F", f["Exec"]);
        // Without a string table the texts are English.
        Assert.Equal("Add-on installer", f["GenericName"]);
        // A missing translation leaves its key out, rather than filling it with the English text.
        Assert.DoesNotContain("GenericName[de]", f.Keys);
        // A condition rather than a skip, so the checks above count even where the tool is
        // missing.
        if (Installed("desktop-file-validate"))
        {
            var r = Display.Run("desktop-file-validate", DesktopFile);
            Assert.True(r.ExitCode == 0 && r.Output.Trim().Length == 0, r.Output + r.Error);
        }
    }
}
