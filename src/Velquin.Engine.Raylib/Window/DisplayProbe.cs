using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// Looks for a display a GL window can open on before the library tries: the library does not
/// stop when it finds none, it goes on and crashes on the missing GL context. On X11 that means a
/// display that answers and offers GLX; elsewhere the library's own platform is trusted.
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// Why no window can be opened here, or null when a display is there. The display's connection
    /// is then kept in <paramref name="held"/> until the window has opened: a virtual display with
    /// no other client resets itself when its last client leaves, refusing connections for a moment.
    /// </summary>
    public static string? WhyNoWindow(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is missing";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library cannot open displays";
            string? why = Check(display, open, close, out nint dpy);
            if (why == null)
            {
                held = new Connection(x11, dpy, close);
                x11 = 0;
            }
            return why;
        }
        finally
        {
            if (x11 != 0) NativeLibrary.Free(x11);
        }
    }

    private sealed unsafe class Connection(nint x11, nint dpy, nint close) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(dpy);
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Null when the display answers and offers GLX; its connection is then left open in <paramref name="dpy"/>.</summary>
    private static unsafe string? Check(string display, nint open, nint close, out nint dpy)
    {
        dpy = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (dpy == 0) return $"the display {display} cannot be opened";
        string? why = Glx(display, dpy);
        if (why != null)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(dpy);
            dpy = 0;
        }
        return why;
    }

    // libGL stays loaded: the window is about to use it, and the display's connection may hold
    // hooks into it until it closes.
    private static unsafe string? Glx(string display, nint dpy)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "OpenGL (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "OpenGL has no GLX";
        int error, ev;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(dpy, &error, &ev) == 0) return $"the display {display} offers no OpenGL (GLX)";
        return null;
    }
}
