using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velquin.Bench;

/// <summary>
/// Reads a small area of the X screen over and over on a connection of its own (XGetImage on the
/// root window), from a thread of its own: the pixels as the display holds them, whatever the
/// program believes it has shown. <see cref="WaitForChange"/> gives the moment the area first
/// differs from what it held before. Null where there is no X11 display.
/// </summary>
internal sealed unsafe class ScreenWatch : IDisposable
{
    private const int ZPixmap = 2;
    private readonly nint x11, dpy;
    private readonly nuint root;
    private readonly int x, y, width, height;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, byte*> getImage;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> destroyImage;

    private ScreenWatch(nint x11, nint dpy, int x, int y, int width, int height)
    {
        this.x11 = x11;
        this.dpy = dpy;
        (this.x, this.y, this.width, this.height) = (x, y, width, height);
        root = ((delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(dpy);
        getImage = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, byte*>)NativeLibrary.GetExport(x11, "XGetImage");
        destroyImage = (delegate* unmanaged[Cdecl]<byte*, int>)NativeLibrary.GetExport(x11, "XDestroyImage");
    }

    /// <summary>Watches the area of the screen at (x, y), width by height pixels.</summary>
    public static ScreenWatch? TryOpen(int x, int y, int width, int height)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        nint dpy = open(0);
        if (dpy == 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        return new ScreenWatch(x11, dpy, x, y, width, height);
    }

    /// <summary>A hash of the area's pixels now; 0 when the server gives none.</summary>
    public ulong Read()
    {
        byte* image = getImage(dpy, root, x, y, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
        if (image == null) return 0;
        // XImage on 64-bit Linux: data at 16, bytes_per_line at 44.
        byte* data = *(byte**)(image + 16);
        int stride = *(int*)(image + 44);
        ulong hash = 14695981039346656037UL;
        var span = new ReadOnlySpan<byte>(data, stride * height);
        foreach (byte b in span) hash = (hash ^ b) * 1099511628211UL;
        destroyImage(image);
        return hash;
    }

    /// <summary>
    /// On a thread of its own: reads the area, runs <paramref name="act"/> (which sends an input
    /// from outside), then watches the area until it differs from how it was before the act, or
    /// until <paramref name="timeoutSeconds"/> have passed. The caller keeps running the program's
    /// frames meanwhile, until <see cref="Watch.Done"/>.
    /// </summary>
    public Watch Start(Action act, double timeoutSeconds)
    {
        var w = new Watch();
        var thread = new Thread(() =>
        {
            ulong before = Read();
            w.actStarted = Stopwatch.GetTimestamp();
            act();
            w.actReturned = Stopwatch.GetTimestamp();
            long until = w.actReturned + (long)(timeoutSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                ulong now = Read();
                if (now != before && now != 0)
                {
                    w.changedAt = Stopwatch.GetTimestamp();
                    break;
                }
            }
            w.done = true;
        }) { IsBackground = true, Name = "screen watch" };
        thread.Start();
        return w;
    }

    /// <summary>One input sent and watched for (<see cref="Start"/>); moments as <see cref="Stopwatch.GetTimestamp"/>.</summary>
    public sealed class Watch
    {
        public volatile bool done;
        public long actStarted, actReturned;
        public long? changedAt;

        public bool Done => done;
    }

    public void Dispose()
    {
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(dpy);
        NativeLibrary.Free(x11);
    }
}
