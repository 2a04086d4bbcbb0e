using System.Diagnostics;

namespace Quillmoor.Testing;

/// <summary>
/// A small disk of its own (a tmpfs) at a folder, for tests that fill a disk or make it
/// read-only under the code; null where mounting is not allowed (not root, no tmpfs).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Folder { get; }

    private SmallDisk(string folder) => Folder = folder;

    public static SmallDisk? Mount(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        return Tool("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder) ? new SmallDisk(folder) : null;
    }

    /// <summary>Fills the disk with one file (returned) until it takes no more.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Folder, "filler");
        using var f = File.Create(filler);
        var block = new byte[1 << 16];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        return filler;
    }

    public bool ReadOnly(bool on) => Tool("mount", "-o", on ? "remount,ro" : "remount,rw", Folder);

    public void Dispose() => Tool("umount", "-l", Folder);

    private static bool Tool(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
