using System.Runtime.InteropServices;

namespace Quorvel.Ui.Runtime;

/// <summary>
/// The C library's heap on Linux with glibc, where the native picture libraries, the window library and
/// the runtime itself allocate. Freed native memory stays with the process until it is trimmed, and with
/// glibc's moving mmap threshold a large block, once freed, makes every later block of its size come from
/// the heap instead of from the system, where it is hard to give back. Everywhere else (another C
/// library, another system) these calls do nothing.
/// </summary>
public static class GlibcHeap
{
    /// <summary>The mmap threshold set at start: blocks of 1 MiB and more come straight from the system and go back to it when freed.</summary>
    public const int MmapThresholdBytes = 1024 * 1024;

    private const int MmapThresholdOption = -3;

    private static readonly bool Unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Fixes the mmap threshold at <see cref="MmapThresholdBytes"/> (which also stops glibc from moving it):
    /// full-size pictures and codec buffers are mapped and unmapped whole. Call it once, at start. False
    /// where there is no glibc.
    /// </summary>
    public static bool SetMmapThreshold() => Call(() => mallopt(MmapThresholdOption, MmapThresholdBytes) == 1);

    /// <summary>Returns the free memory at the top of the heap and in every arena to the system. False where there is no glibc.</summary>
    public static bool Trim() => Call(() => malloc_trim(0) >= 0);

    private static bool Call(Func<bool> call)
    {
        if (Unavailable)
        {
            return false;
        }

        try
        {
            return call();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl, or no C library by that name: nothing to trim (a rare call, so not worth remembering).
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int malloc_trim(nuint pad);
}
