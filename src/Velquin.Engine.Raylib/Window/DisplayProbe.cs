using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib;

/// <summary>
/// Looks for a display a GL window can open on before the library tries: the library does not
/// stop when it finds none, it goes on and crashes on the missing GL context. On X11 that means a
/// display that answers and offers GLX; elsewhere the library's own platform is trusted.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is missing";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library cannot open displays";
            return Check(display, open, close);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe string? Check(string display, nint open, nint close)
    {
        var openDisplay = (delegate* unmanaged[Cdecl]<nint, nint>)open;
        var closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)close;
        nint dpy = openDisplay(0);
        if (dpy == 0) return $"the display {display} cannot be opened";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "OpenGL (libGL.so.1) is not installed";
            try
            {
                if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "OpenGL has no GLX";
                int error, ev;
                var queryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query;
                if (queryExtension(dpy, &error, &ev) == 0) return $"the display {display} offers no OpenGL (GLX)";
                return null;
            }
            finally
            {
                NativeLibrary.Free(gl);
            }
        }
        finally
        {
            closeDisplay(dpy);
        }
    }
}
