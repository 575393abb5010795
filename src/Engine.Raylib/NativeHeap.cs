using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Gives the C heap's freed pages back to the system after large blocks were freed. A decoded image is freed
/// once its texture is uploaded; glibc raises its map threshold after the first large free, so later blocks
/// come from the main heap and their pages stay resident after the free. The device notes each large free;
/// the window host trims a few frames later, once the driver has drawn with the new textures. Without glibc
/// this does nothing.
/// </summary>
public sealed partial class NativeHeap
{
    /// <summary>Freed blocks of at least this size are worth handing back.</summary>
    public const long LargeBlockBytes = 1 << 20;

    /// <summary>Frames shown after the last large free before the heap is trimmed (the driver frees its copies as it draws).</summary>
    public const int FramesToSettle = 2;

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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
