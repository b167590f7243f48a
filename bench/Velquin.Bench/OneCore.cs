using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velquin.Bench;

/// <summary>
/// Holds every thread of the process to one core (Linux), so work handed to other threads counts
/// in the wall time as it would on a one-core machine; threads started later inherit it.
/// </summary>
internal static class OneCore
{
    /// <summary>Pins the process's threads to the core the caller runs on; returns that core, or -1 where it cannot.</summary>
    public static int Pin()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        int core = Thread.GetCurrentProcessorId();
        var mask = new ulong[16];
        if (core < 0 || core >= mask.Length * 64) return -1;
        mask[core / 64] = 1UL << (core % 64);
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            // A thread that ended meanwhile cannot be pinned, and needs not be.
            _ = SchedSetAffinity(tid, mask.Length * sizeof(ulong), mask);
        }
        return core;
    }

    /// <summary>Processor time of the whole process, every thread.</summary>
    public static double ProcessSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SchedSetAffinity(int tid, nint size, ulong[] mask);
}
