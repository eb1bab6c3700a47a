using System.Globalization;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// What this process keeps resident, and how high it rises, while it makes pictures: read from
/// /proc (Linux), its peak reset before each measure. Runs alone, so no other test's memory counts.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class ResidentMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sk-resident-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>Resets the process's peak to what it holds now; false where the system cannot.</summary>
    private static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [Fact]
    public void A_photo_read_to_fit_rises_by_little_more_than_the_small_picture()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A photo at 1706 x 960 (6.5 MB in RGBA), read to fit 853 x 480 (1.6 MB).
        var t = new Texture(1706, 960, TextureFormat.RGB24);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, new Color(x / 1706f, y / 960f, 0.5f, 1));
        var path = Path.Combine(_dir, "photo.png");
        File.WriteAllBytes(path, PngEncoder.Encode(t));
        PngDecoder.DecodeFile(path, 4096L * 4096L, 853, 480).Release();
        GC.Collect();
        if (!ResetPeak()) return;

        long before = Status("VmRSS:");
        var small = PngDecoder.DecodeFile(path, 4096L * 4096L, 853, 480);
        long rise = Status("VmHWM:") - before;
        Assert.Equal((853, 480), (small.Width, small.Height));
        small.Release();
        // Read whole and shrunk after, it rose by its rows and its pixels at full size: 13 MB more.
        Assert.True(rise < 5L << 20, $"reading the photo rose by {rise >> 10} KB");
    }

    [Fact]
    public void A_picture_made_while_an_upload_is_served_leaves_nothing_resident_once_freed()
    {
        var reserve = new UploadReserve(enabled: true);
        if (!reserve.Enabled) return; // not glibc
        for (int i = 0; i < 500 && reserve.Ready < UploadReserve.Bytes; i++)
        {
            reserve.Pump();
            Thread.Sleep(10);
        }
        long before = Status("VmRSS:");
        // While the frame thread uploads from the reserve, large blocks are not mapped; a worker's
        // picture (7.7 MB of RGBA) taken from its heap then stayed there after it was freed.
        Assert.True(reserve.BeginUpload(1 << 20));
        try
        {
            var worker = new Thread(() =>
            {
                using var chain = new MipChain(1200, 1200);
                unsafe
                {
                    byte* p = (byte*)chain.Pixels;
                    for (long i = 0; i < chain.Bytes; i += 4096) p[i] = 1;
                }
            });
            worker.Start();
            worker.Join();
        }
        finally { reserve.EndUpload(1 << 20); }
        long after = Status("VmRSS:");
        Assert.True(after - before < 3L << 20, $"{(after - before) >> 10} KB stayed resident");
    }
}
