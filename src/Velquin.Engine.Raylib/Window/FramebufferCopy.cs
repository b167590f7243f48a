using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// Copies an off-screen framebuffer to the window's with glBlitFramebuffer, where the system's GL
/// library hands that function out by name (Linux); elsewhere <see cref="Available"/> is false
/// and the window draws the picture as a textured quad instead. A straight copy is much cheaper
/// than a textured quad for a software renderer.
/// </summary>
internal static unsafe class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit = Find();

    public static bool Available => blit != null;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out IntPtr library)) return null;
        return NativeLibrary.TryGetExport(library, "glBlitFramebuffer", out IntPtr function)
            ? (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)function
            : null;
    }

    /// <summary>Copies the whole of <paramref name="framebuffer"/> to the same place in the window's framebuffer.</summary>
    public static void Copy(uint framebuffer, int width, int height)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>Copies the whole of <paramref name="framebuffer"/> scaled (smoothly) over the whole of the window's framebuffer.</summary>
    public static void Scale(uint framebuffer, int width, int height, int windowWidth, int windowHeight)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColorBufferBit, Linear);
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }
}
