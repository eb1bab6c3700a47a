using System.Diagnostics;
using System.Text;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The raster workers hold a bounded amount of pixels, drawn or waiting for their upload: the frame
/// thread's uploads (here: releases) let the next pictures begin, and a large picture's strips go on
/// past the bound once it is begun.
/// </summary>
public sealed class RasterWorkersTests
{
    private static RasterJob Job(string name, int pixels)
    {
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#36c\"/></svg>";
        var sprite = new Sprite("Test/" + name, 100, 100, "svg", Encoding.UTF8.GetBytes(svg));
        return new RasterJob { Entry = new SpriteTextures.Entry { Sprite = sprite }, Sprite = sprite, Scale = 1, Width = pixels, Height = pixels };
    }

    /// <summary>
    /// Waits until a job has finished and then none for a while (the workers stopped, or all are
    /// done); the finished jobs. The wait is long: a loaded machine draws slowly.
    /// </summary>
    private static List<RasterJob> Settle(IReadOnlyList<RasterJob> jobs)
    {
        int done = -1;
        var quiet = Stopwatch.StartNew();
        var limit = Stopwatch.StartNew();
        while ((done <= 0 || quiet.ElapsedMilliseconds < 1000) && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            int now = jobs.Count(j => j.IsDone);
            if (now != done) { done = now; quiet.Restart(); }
            Thread.Sleep(10);
        }
        return jobs.Where(j => j.IsDone).ToList();
    }

    private static void Upload(RasterWorkers workers, IEnumerable<RasterJob> jobs)
    {
        foreach (var job in jobs)
        {
            job.Release();
            workers.Released(job);
        }
    }

    [Fact]
    public void Workers_stop_at_the_bound_of_pixels_drawn_or_waiting_and_go_on_as_pictures_are_uploaded()
    {
        using var workers = new RasterWorkers(new SpriteRasterizer(), count: 8);
        // A background drawn in strips (10.5 MB of RGBA with its levels, past the bound by itself), then small pictures (1 MB each).
        var large = Job("large", 1400);
        var small = Enumerable.Range(0, 24).Select(i => Job("small" + i, 440)).ToList();
        Assert.True(large.Strips > 1 && large.DrawingBytes > RasterWorkers.WorkingBytesLimit);
        workers.Enqueue(large);
        foreach (var job in small) workers.Enqueue(job);

        // The large picture is finished by its strips; nothing else begins while it waits for its upload.
        var done = Settle(small.Prepend(large).ToList());
        Assert.Equal(new[] { large }, done);
        Assert.Equal(large.Chain!.Bytes, workers.WorkingBytes);

        // Uploaded, it makes room: a few small ones are made, then the workers wait again, within the bound.
        Upload(workers, done);
        done = Settle(small);
        Assert.InRange(done.Count, 1, small.Count - 1);
        Assert.InRange(workers.WorkingBytes, 1, RasterWorkers.WorkingBytesLimit + small[0].DrawingBytes);

        // Uploading as they come, all are made, and nothing is left counted.
        var uploaded = new HashSet<RasterJob>();
        var limit = Stopwatch.StartNew();
        while (uploaded.Count < small.Count && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            var ready = small.Where(j => j.IsDone && uploaded.Add(j)).ToList();
            Upload(workers, ready);
            Thread.Sleep(5);
        }
        Assert.Equal(small.Count, uploaded.Count);
        Assert.Equal(0, workers.WorkingBytes);
    }
}
