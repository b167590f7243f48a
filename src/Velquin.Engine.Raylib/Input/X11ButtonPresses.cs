using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Input;

/// <summary>
/// Every press of the left mouse button as the X server reports it, on a connection of its own.
/// The library only compares the button's state from one frame to the next, so a click that goes
/// down and up between two frames leaves no trace there; the server's raw button events (XInput 2,
/// sent to every client that asks for them on the root window, beside the window's own events)
/// still count it. Null where there is no X11 display or no XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int LeftButton = 1;

    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private readonly nint x11, xi, dpy;
    private readonly int opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private readonly byte[] eventBuffer = new byte[192];
    private bool disposed;

    private X11ButtonPresses(nint x11, nint xi, nint dpy, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.dpy = dpy;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to the display in DISPLAY and asks for the raw button presses; null when that cannot be done.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint dpy = 0;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            dpy = open(0);
            if (dpy == 0) throw new EntryPointNotFoundException();
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(dpy, name, &opcode, &firstEvent, &firstError) == 0) throw new EntryPointNotFoundException();
            int major = 2, minor = 2;
            if (queryVersion(dpy, &major, &minor) != 0 || major < 2) throw new EntryPointNotFoundException();
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = (byte)(1 << (XIRawButtonPress - 8)); bits[2] = 0; bits[3] = 0;
            var mask = new EventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            select(dpy, root(dpy), &mask, 1);
            flush(dpy);
            return new X11ButtonPresses(x11, xi, dpy, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            if (dpy != 0) ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(dpy);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Presses of the left button the server has reported since the last call.</summary>
    public int Take()
    {
        if (disposed) return 0;
        int presses = 0;
        fixed (byte* ev = eventBuffer)
        {
            while (pending(dpy) > 0)
            {
                nextEvent(dpy, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
                if (getEventData(dpy, ev) == 0) continue;
                byte* data = *(byte**)(ev + CookieData);
                if (*(int*)(ev + CookieEvType) == XIRawButtonPress && data != null && *(int*)(data + RawDetail) == LeftButton) presses++;
                freeEventData(dpy, ev);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(dpy);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
