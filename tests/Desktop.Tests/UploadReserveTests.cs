using System.Runtime.InteropServices;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Profiling;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The reserve behind uploads during play: a block taken while it serves lies in memory already
/// touched (few page faults on this thread), one taken otherwise in new memory (one fault a page);
/// it is made again after use, and not while the heap is being trimmed nor during a scene switch.
/// </summary>
public sealed class UploadReserveTests
{
    private const long Upload = 2 << 20, Fresh = 48L << 20;

    /// <summary>Takes a block from the C heap (as the GL library does for a texture) and touches every page of it.</summary>
    private static long FaultsOfTouching(long bytes)
    {
        long before = ThreadFaults.Minor();
        var p = Marshal.AllocHGlobal((nint)bytes);
        for (int i = 0; i < bytes; i += 4096) Marshal.WriteByte(p, i, 1);
        long faults = ThreadFaults.Minor() - before;
        Marshal.FreeHGlobal(p);
        return faults;
    }

    private static void WaitReady(UploadReserve reserve)
    {
        for (int i = 0; i < 500 && reserve.Ready < UploadReserve.Bytes; i++)
        {
            reserve.Pump();
            Thread.Sleep(10);
        }
        Assert.Equal(UploadReserve.Bytes, reserve.Ready);
    }

    [Fact]
    public void A_served_upload_lands_in_touched_memory_and_the_reserve_is_made_again_but_not_during_a_trim()
    {
        var reserve = new UploadReserve(enabled: true);
        if (!reserve.Enabled) return; // not glibc: uploads stay as they are
        WaitReady(reserve);

        // A block larger than any the heap serves is new memory: one fault a page.
        long fresh = FaultsOfTouching(Fresh);
        Assert.True(reserve.BeginUpload(Upload));
        long served = FaultsOfTouching(Upload);
        reserve.EndUpload(Upload);
        Assert.True(fresh >= Fresh / 4096 / 2, $"new memory faulted only {fresh} times");
        Assert.True(served * (Fresh / Upload) < fresh / 4, $"a served upload touched {served} new pages of {Upload / 4096}; new memory {fresh} of {Fresh / 4096}");
        Assert.True(reserve.Ready < UploadReserve.Bytes);
        Assert.False(reserve.BeginUpload(UploadReserve.Bytes + 1));
        WaitReady(reserve);

        // A trim hands the reserve back: it is made again only once the trim is done.
        var trim = new TaskCompletionSource();
        reserve.Trimming(trim.Task);
        Assert.False(reserve.BeginUpload(Upload));
        reserve.Pump();
        Thread.Sleep(100);
        Assert.Equal(0, reserve.Ready);
        trim.SetResult();
        WaitReady(reserve);

        // From a switch's press the reserve stays away, its trim done or not, until the new scene starts.
        reserve.HoldOff(Task.CompletedTask);
        Assert.False(reserve.BeginUpload(Upload));
        reserve.Pump();
        Thread.Sleep(100);
        reserve.Pump();
        Assert.Equal(0, reserve.Ready);
        reserve.Trimming(Task.CompletedTask);
        WaitReady(reserve);
    }
}
