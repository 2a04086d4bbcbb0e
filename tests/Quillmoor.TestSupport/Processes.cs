using System.Diagnostics;

namespace Quillmoor.Testing;

public static class Processes
{
    /// <summary>True while a process of that id runs (what a killed run left is found by its owner's id).</summary>
    public static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
