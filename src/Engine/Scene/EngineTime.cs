namespace ScoopKitchen.Engine;

/// <summary>Frame timing. The frame driver passes the real frame time in; everything else derives from it.</summary>
public sealed class EngineTime
{
    /// <summary>Scaled frame time of the current frame, in seconds.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Frame time smoothed over recent frames (scaled).</summary>
    public float smoothDeltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; private set; }
    /// <summary>The frame rate the window loop aims for.</summary>
    public int targetFrameRate { get; set; } = 60;
    /// <summary>Frames longer than this are cut down, so a stall never makes things jump far.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The local date and time (photo names); tests set a fixed one.</summary>
    public Func<DateTime> localNow { get; set; } = () => DateTime.Now;

    internal void Advance(float unscaledDt)
    {
        if (!(unscaledDt >= 0)) unscaledDt = 0;
        unscaledDt = MathF.Min(unscaledDt, maximumDeltaTime);
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        time += deltaTime;
        unscaledTime += unscaledDt;
        frameCount++;
    }
}
