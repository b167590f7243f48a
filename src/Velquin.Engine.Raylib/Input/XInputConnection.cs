using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Input;

/// <summary>
/// A connection of its own to the X server in DISPLAY that has asked for some of XInput 2's raw
/// events on the root window (the server sends them to every client that asks, beside the
/// windows' own events). Shared by the readers of raw keys and buttons.
/// </summary>
internal static unsafe class XInputConnection
{
    public const int GenericEvent = 35;
    public const int XIRawKeyPress = 13, XIRawKeyRelease = 14, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// Opens the connection and selects the raw events of <paramref name="rawTypes"/> (each under
    /// 32); false, with nothing left open, where there is no X11 display, no libX11 or libXi, or no
    /// XInput 2.
    /// </summary>
    public static bool TryOpen(ReadOnlySpan<int> rawTypes, out nint x11, out nint xi, out nint dpy, out int opcode)
    {
        x11 = xi = dpy = 0;
        opcode = 0;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11)) return false;
        if (!NativeLibrary.TryLoad("libXi.so.6", out xi))
        {
            NativeLibrary.Free(x11);
            x11 = 0;
            return false;
        }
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
            int op, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(dpy, name, &op, &firstEvent, &firstError) == 0) throw new EntryPointNotFoundException();
            int major = 2, minor = 2;
            if (queryVersion(dpy, &major, &minor) != 0 || major < 2) throw new EntryPointNotFoundException();
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            foreach (int type in rawTypes) bits[type / 8] |= (byte)(1 << (type % 8));
            var mask = new EventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            select(dpy, root(dpy), &mask, 1);
            flush(dpy);
            opcode = op;
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            Close(x11, xi, dpy);
            x11 = xi = dpy = 0;
            return false;
        }
    }

    /// <summary>Closes the connection (when open) and lets the two libraries go.</summary>
    public static void Close(nint x11, nint xi, nint dpy)
    {
        if (dpy != 0) ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(dpy);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
