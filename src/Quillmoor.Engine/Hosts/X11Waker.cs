using System.Runtime.InteropServices;

namespace Quillmoor.Engine;

/// <summary>
/// Lets a resting window host block on the window's event queue instead of polling it: a
/// message sent to the window, over a connection of its own, ends the wait when the host is
/// wanted for something other than input (work from another thread, a timed wake-up).
/// Only on X; <see cref="TryOpen"/> gives null elsewhere, and the host polls instead.
/// </summary>
internal sealed class X11Waker : IDisposable
{
    private const string X = "libX11.so.6";
    [DllImport(X)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X)] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X)] private static extern int XFree(IntPtr data);
    [DllImport(X)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X)] private static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X)] private static extern int XSendEvent(IntPtr display, IntPtr w, bool propagate, long mask, long[] e);
    [DllImport(X)] private static extern int XFlush(IntPtr display);

    private const int ClientMessage = 33;
    private readonly object gate = new();
    private IntPtr display;
    private readonly IntPtr window, messageType;
    private readonly long[] message = new long[24]; // an XEvent
    private readonly Timer timer;
    private int sent;

    private X11Waker(IntPtr display, IntPtr window)
    {
        this.display = display;
        this.window = window;
        messageType = XInternAtom(display, "QUILLMOOR_WAKE", false);
        message[0] = ClientMessage;
        message[2] = 1;                 // send_event
        message[3] = (long)display;
        message[4] = (long)window;
        message[5] = (long)messageType;
        message[6] = 32;                // format
        timer = new Timer(_ => Wake());
    }

    /// <summary>A waker for this process's window, or null when there is no X display or window to reach.</summary>
    public static X11Waker? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var w = FindOwnWindow(d);
            if (w != IntPtr.Zero) return new X11Waker(d, w);
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    // The window whose _NET_WM_PID is this process, searched a few levels down (a window manager may wrap it).
    private static IntPtr FindOwnWindow(IntPtr d)
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        var level = new List<IntPtr> { XDefaultRootWindow(d) };
        for (int depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<IntPtr>();
            foreach (var w in level)
            {
                if (depth > 0 && PidOf(d, w, pidAtom) == Environment.ProcessId) return w;
                if (XQueryTree(d, w, out _, out _, out var children, out uint n) == 0 || children == IntPtr.Zero) continue;
                for (int i = 0; i < n; i++) next.Add(Marshal.ReadIntPtr(children, i * IntPtr.Size));
                XFree(children);
            }
            level = next;
        }
        return IntPtr.Zero;
    }

    private static long PidOf(IntPtr d, IntPtr w, IntPtr atom)
    {
        if (XGetWindowProperty(d, w, atom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        try { return format == 32 && items >= 1 ? Marshal.ReadInt64(data) : -1; }
        finally { XFree(data); }
    }

    /// <summary>Messages sent so far (the host tells its own wake-ups from the window's events by it).</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <summary>Ends the host's wait now (any thread).</summary>
    public void Wake()
    {
        lock (gate)
        {
            if (display == IntPtr.Zero) return;
            Interlocked.Increment(ref sent); // before it can arrive
            XSendEvent(display, window, false, 0, message);
            XFlush(display);
        }
    }

    /// <summary>Ends the host's wait after <paramref name="seconds"/> (replacing an earlier time).</summary>
    public void WakeIn(double seconds) => timer.Change(TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);

    public void CancelTimer() => timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
