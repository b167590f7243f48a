using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Input;

/// <summary>
/// A wait between two paced frames that ends early when a key or a mouse button goes down or up:
/// the X server's raw key and button events (XInput 2, on the root window) come on a connection
/// of its own, whose socket is waited on. Without it, an input that arrives during the wait sits
/// in the window's queue until the wait is over, up to a whole frame. Null where there is no X11
/// display or no XInput 2; the caller then sleeps.
/// </summary>
internal sealed unsafe class InputWake : IDisposable
{
    private const int GenericEvent = XInputConnection.GenericEvent;
    private const int XIRawKeyPress = XInputConnection.XIRawKeyPress, XIRawKeyRelease = XInputConnection.XIRawKeyRelease;
    private const int XIRawButtonPress = XInputConnection.XIRawButtonPress, XIRawButtonRelease = XInputConnection.XIRawButtonRelease;
    private const int CookieExtension = 32, CookieEvType = 36;
    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    private static extern int PPoll(PollFd* fds, nuint count, TimeSpec* timeout, void* sigmask);

    private readonly nint x11, xi, dpy;
    private readonly int opcode, fd;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly byte[] eventBuffer = new byte[192];
    private bool disposed;

    private InputWake(nint x11, nint xi, nint dpy, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.dpy = dpy;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        fd = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XConnectionNumber"))(dpy);
    }

    /// <summary>Connects to the display in DISPLAY and asks for the raw key and button events; null when that cannot be done.</summary>
    public static InputWake? TryOpen()
    {
        if (!XInputConnection.TryOpen([XIRawKeyPress, XIRawKeyRelease, XIRawButtonPress, XIRawButtonRelease], out var x11, out var xi, out var dpy, out int opcode))
            return null;
        if (!NativeLibrary.TryGetExport(x11, "XConnectionNumber", out _))
        {
            XInputConnection.Close(x11, xi, dpy);
            return null;
        }
        return new InputWake(x11, xi, dpy, opcode);
    }

    /// <summary>
    /// Waits until <paramref name="until"/> (a <see cref="Stopwatch.GetTimestamp"/> moment), or
    /// less: returns true as soon as a key or button has gone down or up since the last call
    /// (at once when one came meanwhile).
    /// </summary>
    public bool Wait(long until)
    {
        if (disposed) return false;
        var poll = new PollFd { fd = fd, events = PollIn };
        while (true)
        {
            if (Drain()) return true;
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return false;
            long ns = (long)(left * (1e9 / Stopwatch.Frequency));
            var timeout = new TimeSpec { seconds = ns / 1_000_000_000, nanoseconds = ns % 1_000_000_000 };
            poll.revents = 0;
            int r = PPoll(&poll, 1, &timeout, null);
            if (r == 0) return Drain();
            if (r < 0 && Marshal.GetLastPInvokeError() != 4) return false; // anything but an interruption: give up waiting
        }
    }

    // Takes every event queued on the connection: whether one was a key's or a button's.
    private bool Drain()
    {
        bool input = false;
        fixed (byte* ev = eventBuffer)
        {
            while (pending(dpy) > 0)
            {
                nextEvent(dpy, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
                int type = *(int*)(ev + CookieEvType);
                if (type is XIRawKeyPress or XIRawKeyRelease or XIRawButtonPress or XIRawButtonRelease) input = true;
            }
        }
        return input;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XInputConnection.Close(x11, xi, dpy);
    }
}
