using System.Diagnostics;

namespace AddonShelf.Platform.Tests;

/// <summary>A tiny tmpfs mounted over a folder, to make a disk that fills up or a folder that is read-only.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    public string? Unavailable { get; }

    public SmallDisk(string path, string size, bool readOnly = false)
    {
        Path = path;
        Directory.CreateDirectory(path);
        Unavailable = Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", path);
        if (Unavailable == null && readOnly) Unavailable = Run("mount", "-o", "remount,ro", path);
    }

    /// <summary>Writes a filler file until the disk is full.</summary>
    public void Fill()
    {
        var chunk = new byte[256];
        using var handle = File.OpenHandle(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write);
        long offset = 0;
        try
        {
            while (true) { RandomAccess.Write(handle, chunk, offset); offset += chunk.Length; }
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (Unavailable == null) Run("umount", "-l", Path);
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} {string.Join(' ', args)} failed: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{file} is not available: {e.Message}";
        }
    }
}
