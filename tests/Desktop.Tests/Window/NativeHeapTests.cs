using Tarnwick.Engine.Raylib;
using Xunit;

namespace Tarnwick.Desktop.Tests.Window;

public class NativeHeapTests
{
    // Each step: bytes freed during the frame (0: none), then the frame is shown. Expected: trims after the last frame.
    [Theory]
    [InlineData(new long[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new long[] { 4096, 0, 0, 0 }, 0)] // small frees are not worth a trim
    [InlineData(new long[] { 1 << 20, 0 }, 0)] // not yet: the driver draws first
    [InlineData(new long[] { 1 << 20, 0, 0 }, 1)]
    [InlineData(new long[] { 1 << 20, 0, 0, 0, 0, 0 }, 1)] // once, not every frame after
    [InlineData(new long[] { 1 << 20, 1 << 20, 1 << 20, 0, 0 }, 1)] // frees in a row: one trim after the last
    [InlineData(new long[] { 1 << 20, 0, 0, 1 << 22, 0, 0 }, 2)]
    public void The_heap_is_trimmed_once_two_frames_after_the_last_large_free(long[] freedPerFrame, int trims)
    {
        var heap = new NativeHeap();
        foreach (var bytes in freedPerFrame)
        {
            heap.NoteFreed(bytes);
            heap.AfterFrame();
        }

        Assert.Equal(trims, heap.Trims);
    }

    [Fact]
    public void The_c_library_takes_the_map_threshold_where_there_is_one()
    {
        // A wrong entry point or signature would fail silently and leave freed images resident.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.MapLargeBlocks());
    }
}
