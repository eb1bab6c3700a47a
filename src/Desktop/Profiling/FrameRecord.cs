namespace ScoopKitchen.Desktop.Profiling;

/// <summary>A part of the frame's draw that <see cref="FrameProfiler.DrawStage"/> times.</summary>
internal enum DrawPart { Scene, Host, Flush }

/// <summary>One frame's figures, as one CSV line of --perf.</summary>
internal struct FrameRecord
{
    public long Frame;
    public string Scene;
    /// <summary>Start of the previous frame to the start of this one.</summary>
    public double IntervalMs;
    /// <summary>Wall time of this frame's work (update to present, without the pacing wait).</summary>
    public double WallMs;
    /// <summary>Main-thread CPU time of the update (input, host, engine frame, sound), the draw and the present.</summary>
    public double UpdateMs, DrawMs, PresentMs;
    public long AllocatedBytes;
    public int Gen0, Gen1, Gen2;
    public int DrawCalls;
    public int Textures;
    public long TextureBytes;
    /// <summary>Resident memory, sampled off the frame thread a few times a second.</summary>
    public long RssBytes;
    public double SinceStartMs;
    /// <summary>The scene a background load is bringing in, or empty.</summary>
    public string Loading;
    /// <summary>A picture of the window was saved in this frame (its encoding is not frame work).</summary>
    public bool Shot;
    /// <summary>Minor page faults of the frame thread in this frame (first touches of new memory).</summary>
    public long PageFaults;
    /// <summary>Methods the JIT compiled on the frame thread in this frame (code met for the first time), and its time.</summary>
    public long JitMethods;
    public double JitMs;
    /// <summary>Pixels of cut-out groups drawn again, pixels of raw pictures sent, render targets bound during the window's drawing.</summary>
    public long GroupPixels, RawPixels;
    public int TargetBinds;
    /// <summary>
    /// Parts of the draw (written only to a file): the scene (its draw list, the cut-out groups, the clear
    /// and the renderer's pass with the flushes inside it), the host's overlays, and the flush of the
    /// frame's last batch to GL, where a software GL does most of its frame-thread work.
    /// </summary>
    public double SceneMs, HostMs, FlushMs;

    public readonly double WorkMs => UpdateMs + DrawMs + PresentMs;

    public const string Header =
        "frame,scene,interval_ms,wall_ms,update_ms,draw_ms,present_ms,work_ms,alloc_bytes,gen0,gen1,gen2,draw_calls,textures,texture_bytes,rss_mb,since_start_ms,loading,shot,page_faults,jit_methods,jit_ms,group_px,raw_px,target_binds,scene_ms,host_ms,flush_ms";

    public readonly void WriteCsv(TextWriter w)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        w.Write(Frame.ToString(c)); w.Write(',');
        w.Write(Scene); w.Write(',');
        w.Write(IntervalMs.ToString("0.###", c)); w.Write(',');
        w.Write(WallMs.ToString("0.###", c)); w.Write(',');
        w.Write(UpdateMs.ToString("0.###", c)); w.Write(',');
        w.Write(DrawMs.ToString("0.###", c)); w.Write(',');
        w.Write(PresentMs.ToString("0.###", c)); w.Write(',');
        w.Write(WorkMs.ToString("0.###", c)); w.Write(',');
        w.Write(AllocatedBytes.ToString(c)); w.Write(',');
        w.Write(Gen0.ToString(c)); w.Write(',');
        w.Write(Gen1.ToString(c)); w.Write(',');
        w.Write(Gen2.ToString(c)); w.Write(',');
        w.Write(DrawCalls.ToString(c)); w.Write(',');
        w.Write(Textures.ToString(c)); w.Write(',');
        w.Write(TextureBytes.ToString(c)); w.Write(',');
        w.Write((RssBytes / (1024.0 * 1024.0)).ToString("0.#", c)); w.Write(',');
        w.Write(SinceStartMs.ToString("0.#", c)); w.Write(',');
        w.Write(Loading); w.Write(',');
        w.Write(Shot ? "1" : "0"); w.Write(',');
        w.Write(PageFaults.ToString(c)); w.Write(',');
        w.Write(JitMethods.ToString(c)); w.Write(',');
        w.Write(JitMs.ToString("0.###", c)); w.Write(',');
        w.Write(GroupPixels.ToString(c)); w.Write(',');
        w.Write(RawPixels.ToString(c)); w.Write(',');
        w.Write(TargetBinds.ToString(c)); w.Write(',');
        w.Write(SceneMs.ToString("0.###", c)); w.Write(',');
        w.Write(HostMs.ToString("0.###", c)); w.Write(',');
        w.WriteLine(FlushMs.ToString("0.###", c));
    }
}
