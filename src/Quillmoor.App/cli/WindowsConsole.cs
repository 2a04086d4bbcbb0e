using System.Runtime.InteropServices;

namespace Quillmoor.Cli;

/// <summary>
/// The Windows release is a windowed program (no console opens with it on a double-click); run
/// from a command prompt, it writes its output (--version, --help, validate…) to that prompt's console.
/// </summary>
internal static class WindowsConsole
{
    private const int ATTACH_PARENT_PROCESS = -1, STD_OUTPUT_HANDLE = -11;

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // output sent to a file or a pipe stays there; only a program given no output at all takes the prompt's
        IntPtr output = GetStdHandle(STD_OUTPUT_HANDLE);
        if (output == IntPtr.Zero || output == new IntPtr(-1)) AttachConsole(ATTACH_PARENT_PROCESS);
    }
}
