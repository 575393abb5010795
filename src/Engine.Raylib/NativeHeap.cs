using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Gives the C heap's freed pages back to the system after large blocks were freed. A decoded image is freed
/// once its texture is uploaded. Left alone, glibc raises its map threshold after the first large free, so later
/// blocks come from the main heap and their pages stay resident after the free; <see cref="MapLargeBlocks"/>
/// keeps the threshold where it is. The device notes each large free; the window host trims a few frames later,
/// once the driver has drawn with the new textures, which gives back the freed pages of smaller blocks. Without
/// glibc this does nothing.
/// </summary>
public sealed partial class NativeHeap
{
    /// <summary>Freed blocks of at least this size are worth handing back.</summary>
    public const long LargeBlockBytes = 1 << 20;

    /// <summary>Frames shown after the last large free before the heap is trimmed (the driver frees its copies as it draws).</summary>
    public const int FramesToSettle = 2;

    /// <summary>glibc's mallopt parameter for the size from which blocks are mapped on their own.</summary>
    private const int MmapThresholdParameter = -3;

    private static bool unavailable = !OperatingSystem.IsLinux();

    private int framesLeft = -1;

    /// <summary>True while a trim is due.</summary>
    public bool IsTrimPending => framesLeft >= 0;

    /// <summary>How many trims ran.</summary>
    public int Trims { get; private set; }

    /// <summary>Notes a freed block; large ones make a trim due after the next frames.</summary>
    public void NoteFreed(long bytes)
    {
        if (bytes >= LargeBlockBytes)
        {
            framesLeft = FramesToSettle;
        }
    }

    /// <summary>Called after each shown frame: trims once the frames after the last large free have been shown.</summary>
    public void AfterFrame()
    {
        if (framesLeft < 0 || framesLeft-- > 0)
        {
            return;
        }

        Trims++;
        Trim();
    }

    /// <summary>
    /// Has every block of <see cref="LargeBlockBytes"/> or more mapped on its own, so its pages go back to the
    /// system the moment it is freed: decoded images, font atlas images, the driver's texture copies and window
    /// buffers. Setting the threshold also stops glibc from raising it after large frees. Call it once, first
    /// thing in the process (blocks taken before keep their place). True when the C library took it.
    /// </summary>
    public static bool MapLargeBlocks()
    {
        if (unavailable)
        {
            return false;
        }

        try
        {
            return Mallopt(MmapThresholdParameter, (int)LargeBlockBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    private static void Trim()
    {
        if (unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
