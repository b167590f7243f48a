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
    private const int GenericEvent = XInputConnection.GenericEvent;
    private const int XIRawButtonPress = XInputConnection.XIRawButtonPress;
    private const int LeftButton = 1;

    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint x11, xi, dpy;
    private readonly int opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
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
    }

    /// <summary>Connects to the display in DISPLAY and asks for the raw button presses; null when that cannot be done.</summary>
    public static X11ButtonPresses? TryOpen() =>
        XInputConnection.TryOpen([XIRawButtonPress], out var x11, out var xi, out var dpy, out int opcode)
            ? new X11ButtonPresses(x11, xi, dpy, opcode)
            : null;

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
        XInputConnection.Close(x11, xi, dpy);
    }
}
